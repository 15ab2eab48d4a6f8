/*
 * Checks when ComposeTable.Wanted asks for the empty compose table, using an invented environment
 * and at most one existing file per case. No real variable or file is read, so the result does not
 * depend on the machine.
 */
using Gatefall.Desktop.Window;

namespace Gatefall.Desktop.Tests.Window;

public sealed class ComposeTableTests
{
    /// <summary>A player's environment as "NAME=value;NAME=value", and the files they have.</summary>
    [Theory]
    [InlineData("HOME=/home/p", "", true)]
    [InlineData("", "", true)]
    [InlineData("HOME=/home/p;XMODIFIERS=@im=none", "", true)]
    [InlineData("HOME=/home/p;XMODIFIERS=@im=local", "", true)]
    [InlineData("HOME=/home/p;XMODIFIERS=@im=", "", true)]
    [InlineData("HOME=/home/p;XCOMPOSEFILE=/home/p/keys", "", false)]
    [InlineData("HOME=/home/p;XCOMPOSEFILE=", "", false)]
    [InlineData("HOME=/home/p", "/home/p/.XCompose", false)]
    [InlineData("HOME=/home/p", "/home/p/.config/XCompose", false)]
    [InlineData("HOME=/home/p;XDG_CONFIG_HOME=/cfg", "/cfg/XCompose", false)]
    [InlineData("HOME=/home/p;XDG_CONFIG_HOME=/cfg", "/home/p/.config/XCompose", true)]
    [InlineData("HOME=/home/p;XMODIFIERS=@im=ibus", "", false)]
    [InlineData("HOME=/home/p;XMODIFIERS=@im=fcitx@other=1", "", false)]
    public void The_empty_table_is_chosen_only_where_the_player_chose_no_table_or_input_method(string variables, string file, bool wanted)
    {
        var environment = variables.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);

        // An unset variable is looked up as null and one set to nothing as an empty string. The
        // difference matters: `XCOMPOSEFILE=` still counts as the player's choice and gives false.
        Assert.Equal(wanted, ComposeTable.Wanted(name => environment.GetValueOrDefault(name), path => path == file));
    }
}
