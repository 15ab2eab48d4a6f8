using System.Globalization;
using Gatefall.Engine;
using Gatefall.Engine.UI;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Content.Menu;

/// <summary>The menu's level label: the saved level as the player counts it (from 1).</summary>
public sealed class MenuLevelLabel : SceneScript
{
    public const string Prefix = "LEVEL ";

    public Label label = null!;

    protected override void Start() =>
        label.Text = Prefix + (Engine.Prefs.GetInt(PrefKeys.Level) + 1).ToString(CultureInfo.InvariantCulture);
}
