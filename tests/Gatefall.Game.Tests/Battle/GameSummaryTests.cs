namespace Gatefall.Game.Tests.Battle;

public sealed class GameSummaryTests
{
    // Tools read the line by name, people read it by eye: the first fields keep their names, order
    // and form; new fields go after them.
    [Theory]
    [InlineData("menu", "{\"frames\":2,\"seed\":3,\"scene\":\"Menu\",\"entities\":0,\"errors\":0,\"level\":0,\"coins\":0,\"gatesPlaced\":0,\"outcome\":\"none\",\"playerBase\":null,\"enemyBase\":null,\"friendlyUnits\":0,\"enemyUnits\":0")]
    [InlineData("battle", "{\"frames\":2,\"seed\":3,\"scene\":\"Battle\",\"entities\":8,\"errors\":0,\"level\":0,\"coins\":0,\"gatesPlaced\":0,\"outcome\":\"none\",\"playerBase\":10,\"enemyBase\":5,\"friendlyUnits\":0,\"enemyUnits\":0")]
    public void The_headless_line_starts_with_its_known_fields_in_their_order(string scene, string start)
    {
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = scene }, seed: 3);
        host.Run(2);

        Assert.StartsWith(start, GameSummary.ToJson(engine), StringComparison.Ordinal);
    }
}
