/*
 * Checks that OneLine.Of gives one clean line: breaks and repeated spaces become one space, the
 * ends are trimmed, the invisible characters tested do not remain, and null gives an empty string.
 */
using Motoca.Platform.UI;

namespace Motoca.Platform.Tests.UI;

public sealed class OneLineTests
{
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("Bia\nAna: oi", "Bia Ana: oi")]
    [InlineData("Bia\r\n\r\nAna", "Bia Ana")]
    [InlineData("Bia\u2028Ana\u2029", "Bia Ana")] // line and paragraph separators
    [InlineData("\u202EanA\u200B", "anA")] // direction override, zero-width space
    [InlineData("  Ana   Bia ", "Ana Bia")]
    [InlineData("\t\0", "")]
    [InlineData(null, "")]
    public void Text_from_other_players_is_shown_on_one_line(string? text, string shown) => Assert.Equal(shown, OneLine.Of(text));
}
