using System.Numerics;
using Gatefall.Engine.Navigation;

namespace Gatefall.Engine.Tests.Navigation;

public sealed class NavAgentTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Walks_at_its_speed_and_stops_within_the_stopping_distance(float stoppingDistance)
    {
        var field = new NavField(NavField.Square());
        var goal = new Vector3(6, 0, 4);
        var agent = field.Agent(Vector3.Zero, goal, speed: 3.5f, stoppingDistance);
        var last = agent.Node.Position;
        var arrivedAt = -1;
        field.Run(180, f =>
        {
            var now = agent.Node.Position;
            Assert.True(NavField.Flat(now, last) <= (3.5f * NavField.Step) + 1e-4f, $"frame {f} stepped too far");
            if (arrivedAt < 0 && NavField.Flat(now, goal) <= stoppingDistance + 1e-3f)
            {
                arrivedAt = f;
            }

            last = now;
        });

        // 7.2 units at 3.5 per second, less the stopping distance.
        var expected = (goal.Length() - stoppingDistance) / 3.5f / NavField.Step;
        Assert.InRange(arrivedAt, expected - 2, expected + 2);
        var settled = agent.Node.Position;
        field.Run(30);
        Assert.Equal(settled, agent.Node.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.RemainingDistance <= stoppingDistance + 1e-3f);
        Assert.True(agent.HasDestination);
    }

    [Fact]
    public void Walks_round_a_hole_on_a_short_path_and_never_inside_it()
    {
        var wall = new NavRect(-2, -6, 2, 6);
        var field = new NavField(NavSurface.RectangleWithHoles(new NavRect(-10, -10, 10, 10), [wall]));
        var goal = new Vector3(6, 0, 0);
        var agent = field.Agent(new Vector3(-6, 0, 0), goal);
        var walked = 0f;
        var last = agent.Node.Position;
        field.Run(420, f =>
        {
            var now = agent.Node.Position;
            Assert.False(wall.Contains(now.X, now.Z), $"inside the hole at {now} on frame {f}");
            walked += NavField.Flat(now, last);
            last = now;
        });

        Assert.True(NavField.Flat(agent.Node.Position, goal) < 1e-3f);
        Assert.True(agent.HasPath);
        // Round the hole's corners: two slanted legs and the top edge.
        var shortest = (2 * MathF.Sqrt((4 * 4) + (6 * 6))) + 4;
        Assert.InRange(walked, shortest, shortest * 1.04f);
    }

    [Fact]
    public void Path_keeps_its_radius_off_wall_corners()
    {
        var field = new NavField(NavSurface.RectangleWithHoles(new NavRect(-10, -10, 10, 10), [new NavRect(-2, -6, 2, 6)]));
        var corners = new List<Vector3>();
        field.Engine.Navigation.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), 0.5f, corners);
        // Either way round is as short; which one is taken only has to be the same every time.
        var side = MathF.Sign(corners[0].Z);
        Assert.Equal(
            [new Vector3(-2.5f, 0, 6 * side), new Vector3(2.5f, 0, 6 * side), new Vector3(6, 0, 0)],
            corners);
    }

    public static TheoryData<string, Vector3, Vector3, Vector3> Strays => new()
    {
        // placed off the ground: snaps onto the nearest edge, then walks
        { "placed off", new Vector3(-15, 0, 3), new Vector3(0, 0, 3), new Vector3(0, 0, 3) },
        // placed above the ground with nowhere to go: stands on it
        { "placed above", new Vector3(2, 4, 3), new Vector3(2, 0, 3), new Vector3(2, 0, 3) },
        // sent off the ground: walks to the nearest ground point
        { "sent off", new Vector3(0, 0, 0), new Vector3(30, 0, 30), new Vector3(10, 0, 10) },
        // sent to a patch it cannot reach: ends as near as it can get
        { "other island", new Vector3(0, 0, 0), new Vector3(20, 0, -4), new Vector3(10, 0, -4) },
    };

    [Theory]
    [MemberData(nameof(Strays))]
    public void Never_leaves_the_surface(string why, Vector3 start, Vector3 destination, Vector3 ends)
    {
        var surface = new NavSurface(
        [
            [new Vector3(-10, 1.5f, -10), new Vector3(10, 1.5f, -10), new Vector3(10, 1.5f, 10), new Vector3(-10, 1.5f, 10)],
            [new Vector3(14, 1.5f, -10), new Vector3(30, 1.5f, -10), new Vector3(30, 1.5f, 10), new Vector3(14, 1.5f, 10)],
        ]);
        var field = new NavField(surface);
        var agent = field.Agent(start, destination);
        field.Run(600, f =>
        {
            var at = agent.Node.Position;
            Assert.True(surface.Contains(at), $"{why}: off the ground at {at} on frame {f}");
            Assert.Equal(1.5f, at.Y);
        });

        Assert.True(NavField.Flat(agent.Node.Position, ends) < 0.01f, $"{why}: ended at {agent.Node.Position}");
    }

    [Fact]
    public void Nonsense_settings_on_some_agents_leave_the_others_walking()
    {
        var field = new NavField(NavField.Square());
        var goal = new Vector3(0, 0, 8);
        foreach (var broken in new[] { float.NaN, float.PositiveInfinity, -1f })
        {
            var a = field.Agent(new Vector3(0, 0, -8), goal);
            a.Speed = broken;
            a.Radius = broken;
            a.AngularSpeed = broken;
            a.StoppingDistance = broken;
        }

        Assert.False(field.Agent(Vector3.Zero).SetDestination(new Vector3(float.NaN, 0, 0)));
        var walker = field.Agent(new Vector3(0.1f, 0, -8), goal);
        field.Run(360);
        Assert.True(NavField.Flat(walker.Node.Position, goal) < 0.05f);
        Assert.All(field.Engine.RootObjects(), o => Assert.True(float.IsFinite(o.Node.Position.X)));
    }

    [Fact]
    public void Agents_leaving_mid_walk_leave_every_other_walking_its_own_way()
    {
        // Each walker has a lane of its own, so any mix-up of who is who shows as a walker off its goal.
        var field = new NavField(NavSurface.Rectangle(new NavRect(-20, -10, 20, 10)));
        var walkers = Enumerable.Range(0, 30).Select(i => field.Agent(new Vector3(-19 + (i * 1.3f), 0, -9), new Vector3(-19 + (i * 1.3f), 0, 9))).ToList();
        field.Run(120, f =>
        {
            if (f is 20 or 60)
            {
                // A few falls at once, from the front, the middle and the back of the join order.
                foreach (var gone in walkers.Where((_, i) => (i + f) % 4 == 0).ToList())
                {
                    field.Engine.Destroy(gone.SceneObject);
                    walkers.Remove(gone);
                }

                // One joins after them.
                walkers.Add(field.Agent(new Vector3(19.5f, 0, -9), new Vector3(19.5f, 0, f == 20 ? 9 : 4)));
            }
        });
        field.Run(360);
        Assert.All(walkers, w => Assert.True(NavField.Flat(w.Node.Position, w.Destination) < 0.05f, $"{w.SceneObject.Name} at {w.Node.Position}, going to {w.Destination}"));
    }

    [Fact]
    public void Turns_to_face_its_way_no_faster_than_its_angular_speed()
    {
        var field = new NavField(NavField.Square());
        var agent = field.Agent(Vector3.Zero, new Vector3(-8, 0, 0));
        agent.AngularSpeed = 180f;
        var lastForward = agent.Node.Forward;
        field.Run(60, f =>
        {
            var forward = agent.Node.Forward;
            var turned = MathF.Acos(Math.Clamp(Vector3.Dot(forward, lastForward), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(turned <= (180f * NavField.Step) + 0.01f, $"turned {turned} degrees on frame {f}");
            Assert.Equal(0f, forward.Y, 1e-5f);
            lastForward = forward;
        });

        var heading = Vector3.Normalize(agent.Velocity);
        Assert.True(Vector3.Dot(agent.Node.Forward, heading) > 0.9999f);
        Assert.True(Vector3.Dot(agent.Node.Forward, -Vector3.UnitX) > 0.9999f);
    }

    [Fact]
    public void A_wave_released_from_one_point_spreads_out()
    {
        var field = new NavField(NavSurface.Rectangle(new NavRect(-6, -10, 6, 30)));
        var wave = Enumerable.Range(0, 40).Select(_ => field.Agent(new Vector3(0, 0, -8), new Vector3(0, 0, 28))).ToList();
        Assert.Equal(0f, MinimumSpacing(wave));
        field.Run(90);
        // Bodies of radius 0.3: 0.6 apart is touching.
        Assert.True(MinimumSpacing(wave) > 0.45f, $"closest pair {MinimumSpacing(wave)}");
        Assert.All(wave, a => Assert.True(a.Node.Position.Z > -7f, $"left behind at {a.Node.Position}"));
    }

    private static float MinimumSpacing(List<NavAgent> agents)
    {
        var least = float.MaxValue;
        for (var i = 0; i < agents.Count; i++)
        {
            for (var j = i + 1; j < agents.Count; j++)
            {
                least = MathF.Min(least, NavField.Flat(agents[i].Node.Position, agents[j].Node.Position));
            }
        }

        return least;
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void Held_agents_keep_their_place_and_walk_on_when_released(string hold)
    {
        var field = new NavField(NavField.Square());
        var held = field.Agent(Vector3.Zero, new Vector3(0, 0, -6));
        var passer = field.Agent(new Vector3(0.05f, 0, -6), new Vector3(0, 0, 6));
        Action release = hold switch
        {
            "stopped" => () => held.IsStopped = false,
            "disabled" => () => held.Enabled = true,
            _ => () => held.SceneObject.SetActive(true),
        };
        switch (hold)
        {
            case "stopped": held.IsStopped = true; break;
            case "disabled": held.Enabled = false; break;
            default: held.SceneObject.SetActive(false); break;
        }

        var closest = float.MaxValue;
        field.Run(300, _ => closest = MathF.Min(closest, NavField.Flat(held.Node.Position, passer.Node.Position)));
        Assert.Equal(Vector3.Zero, held.Node.Position);
        Assert.True(NavField.Flat(passer.Node.Position, new Vector3(0, 0, 6)) < 0.05f, $"passer ended at {passer.Node.Position}");
        if (hold == "stopped")
        {
            // Went round the stopped one rather than through it.
            Assert.True(closest > 0.45f, $"came within {closest}");
        }

        release();
        field.Run(150);
        Assert.True(NavField.Flat(held.Node.Position, new Vector3(0, 0, -6)) < 0.05f);
    }

    [Fact]
    public void Chasing_a_target_in_sight_every_frame_needs_no_path_search()
    {
        var field = new NavField(NavSurface.RectangleWithHoles(new NavRect(-10, -10, 10, 10), [new NavRect(6, 6, 8, 8)]));
        var target = field.Agent(new Vector3(-8, 0, -8), new Vector3(4, 0, 8), speed: 2f);
        var chaser = field.Agent(new Vector3(0, 0, -9), speed: 4f);
        field.Run(240, _ => chaser.SetDestination(target.Node.Position));
        Assert.True(NavField.Flat(chaser.Node.Position, target.Node.Position) < 0.7f);
        Assert.Equal(0, field.Engine.Navigation.PathSearches);
    }

    [Fact]
    public void Two_runs_walk_the_same_way_on_one_thread_or_many()
    {
        var first = Battle(int.MaxValue);
        Assert.Equal(first, Battle(int.MaxValue));
        Assert.Equal(first, Battle(0));

        static List<Vector3> Battle(int parallelFrom)
        {
            var field = new NavField(NavSurface.RectangleWithHoles(
                new NavRect(-8, -30, 8, 30), [new NavRect(-4, -8, 1, -5), new NavRect(-1, 5, 5, 8), new NavRect(-8, -1, -5, 1)]));
            field.Engine.Navigation.ParallelFrom = parallelFrom;
            // Enough agents for several runs of slots on the worker threads, some of them left out.
            var ours = Enumerable.Range(0, 100).Select(i => field.Agent(new Vector3((i % 5) - 2, 0, -28 + (i / 5 * 0.4f)), new Vector3(0, 0, 28))).ToList();
            var theirs = Enumerable.Range(0, 100).Select(i => field.Agent(new Vector3(2 - (i % 5), 0, 28 - (i / 5 * 0.4f)), new Vector3(0, 0, -28))).ToList();

            // The last to join is the widest and fastest and stands furthest out: the crowd's
            // bounds, taken in parts over the workers, must still take it in.
            var late = field.Agent(new Vector3(7, 0, 29), new Vector3(-6, 0, -20), speed: 6f);
            late.Radius = 0.6f;
            field.Run(400, f =>
            {
                // Some chase the nearest of the other side, as fighting units do.
                for (var i = 0; i < 10; i++)
                {
                    ours[i].SetDestination(theirs[(i + f) % theirs.Count].Node.Position);
                }

                if (f == 200)
                {
                    theirs[3].IsStopped = true;
                    theirs[4].Enabled = false;
                    foreach (var gone in ours.Where((_, i) => i % 7 == 3))
                    {
                        gone.SceneObject.SetActive(false);
                    }
                }
            });
            return [.. ours.Concat(theirs).Append(late).Select(a => a.Node.Position)];
        }
    }

    [Theory]
    [InlineData(3, 1f, 0)]
    [InlineData(17, 1f, 0)]
    [InlineData(5, 0.15f, 0)]
    [InlineData(7, 0.05f, 12)]
    public void Steering_by_blocks_walks_a_dense_crowd_exactly_as_the_reference(int seed, float spread, int column)
    {
        // A spread of 0.15 packs each pack into a couple of square metres, dozens to a grid cell:
        // the search then goes over a finer grid of its own. A column of big, fast walkers beside
        // a pack that tight has its neighbours many of those fine rows away.
        var reference = Crowd(seed, spread, column, useReference: true);
        var blocks = Crowd(seed, spread, column, useReference: false);
        Assert.Equal(reference.Count, blocks.Count);
        for (var f = 0; f < reference.Count; f++)
        {
            Assert.True(reference[f].SequenceEqual(blocks[f]), $"frame {f} differs");
        }

        // Every frame, the whole crowd: positions and facings bit for bit.
        static List<long[]> Crowd(int seed, float spread, int column, bool useReference)
        {
            var field = new NavField(NavSurface.RectangleWithHoles(new NavRect(-6, -12, 6, 12), [new NavRect(-1, -1, 1, 1)]));
            field.Engine.Navigation.UseReferenceSteering = useReference;
            var random = new GameRandom(seed);
            var agents = new List<NavAgent>();
            for (var i = 0; i < 260; i++)
            {
                // Two packs running into each other, with pairs on the very same spot, big and
                // small bodies, agents that hold their place and goals in the middle of the pack.
                var ours = i % 2 == 0;
                var at = i % 13 == 5 ? agents[^1].Node.Position : new Vector3(random.Range(-3f, 3f) * spread, 0, (ours ? -6 : 6) * spread + random.Range(-2.5f, 2.5f) * spread);
                var goal = i % 11 == 0 ? new Vector3(0, 0, ours ? -5 : 5) : new Vector3(random.Range(-4f, 4f), 0, ours ? 11 : -11);
                var agent = field.Agent(at, goal, speed: i % 17 == 0 ? 0f : random.Range(1.5f, 5f), stoppingDistance: i % 7 == 0 ? random.Range(0f, 2f) : 0f);
                agent.Radius = i % 5 == 0 ? 0.6f : random.Range(0.2f, 0.4f);
                agent.IsStopped = i % 19 == 0;
                agents.Add(agent);
            }

            for (var i = 0; i < column; i++)
            {
                var walker = field.Agent(new Vector3(3.5f, 0, -9 + (1.5f * i)), new Vector3(3.5f, 0, i % 2 == 0 ? 11 : -11), speed: 5f);
                walker.Radius = 0.6f;
                agents.Add(walker);
            }

            var frames = new List<long[]>();
            field.Run(240, f =>
            {
                for (var i = 0; i < agents.Count; i += 9)
                {
                    // Some chase a unit of the other side, as fighting units do.
                    agents[i].SetDestination(agents[(i + f + 1) % agents.Count].Node.Position);
                }

                frames.Add([.. agents.SelectMany(a => Bits(a.Node.Position, a.Node.Rotation))]);
            });
            return frames;
        }

        static IEnumerable<long> Bits(Vector3 p, Quaternion q) =>
            [BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z),
             BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)];
    }
}
