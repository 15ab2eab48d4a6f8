using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>The platforms, the figures on them and the queue of waiting figures; refills a platform after use.</summary>
public sealed class Stash : SceneScript
{
    public PlatformForFigure[] _platforms = [];

    /// <summary>Entry i stands on platform i at the start.</summary>
    public List<Figure> _stashOfFiguresActive = [];

    /// <summary>Waiting figures, front first.</summary>
    public List<Figure> _stashOfFiguresInactive = [];

    public void Initial()
    {
        // A list shorter than the platforms leaves the rest empty rather than failing the level.
        var count = Math.Min(_platforms.Length, _stashOfFiguresActive.Count);
        for (var i = 0; i < count; i++)
        {
            var f = _stashOfFiguresActive[i];
            var p = _platforms[i];
            f.Enable(true);
            f.SetPlatform(p);
            p.SetCurrentFigure(f);
        }
    }

    /// <summary>The used figure joins the end of the queue and the queue's front takes its platform.</summary>
    public void RechargeStash(Figure figure, PlatformForFigure platform)
    {
        _stashOfFiguresActive.Remove(figure);
        _stashOfFiguresInactive.Add(figure);
        var w = _stashOfFiguresInactive[0];
        _stashOfFiguresActive.Add(w);
        w.SetPlatform(platform);
        platform.SetCurrentFigure(w);
        w.Enable(true);
        _stashOfFiguresInactive.Remove(w);
    }

    protected override void Start() => Initial();
}
