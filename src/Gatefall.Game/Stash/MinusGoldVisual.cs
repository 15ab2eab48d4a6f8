using System.Globalization;
using Gatefall.Engine;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Stash;

/// <summary>The floating gold pop-up: a sign and an amount. Its motion and removal belong to its template.</summary>
public sealed class MinusGoldVisual : SceneScript
{
    public string _type = "-";

    public Label? _text;

    public void SetMinusGoldValue(int value)
    {
        if (_text is not null)
        {
            _text.Text = _type + value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
