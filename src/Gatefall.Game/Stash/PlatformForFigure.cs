using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>One stash platform; knows the figure last put on it.</summary>
public sealed class PlatformForFigure : SceneScript
{
    public Figure? _currentFigure;

    public void SetCurrentFigure(Figure figure)
    {
        _currentFigure = figure;
        figure.Node.SetParent(Node, keepWorldPose: true);
        figure.SetTransformParams(StashNames.StartStash);
    }
}
