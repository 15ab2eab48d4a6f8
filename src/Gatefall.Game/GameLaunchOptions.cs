namespace Gatefall.Game;

/// <summary>How the game is started: which scene first, which level, and the debug and autoplay switches.</summary>
public sealed record GameLaunchOptions
{
    /// <summary>"menu" (default), "battle", or a stash level scene name such as "Level_1".</summary>
    public string Scene { get; init; } = "menu";

    /// <summary>Level to battle when starting in the battle scene, counted from 1 as the label shows it.</summary>
    public int? Level { get; init; }

    public bool Debug { get; init; }

    /// <summary>The lane-battle level file; null for the one shipped next to the program.</summary>
    public string? LevelFile { get; init; }

    /// <summary>A built-in player presses, drags and drops through the real pointer path.</summary>
    public bool Autoplay { get; init; }
}
