/*
 * Reflects over this whole test assembly and fails if TestNames reports any badly named case.
 */
namespace Gatefall.Game.Tests;

public sealed class NamingTests
{
    [Fact]
    public void Every_case_is_named_as_a_sentence_with_underscores() =>
        Assert.Empty(TestNames.NotSentences(typeof(NamingTests).Assembly));
}
