namespace VorpoBalloon.Game.Tests.Menus;

public sealed class RightToLeftShapingTests
{
    [Theory]
    // Initial, medial and final forms, drawn right to left.
    [InlineData("علي", "\uFEF2\uFEE0\uFECB")]
    [InlineData("محمد", "\uFEAA\uFEE4\uFEA4\uFEE3")]
    // Lam-alef as one ligature; a letter after an alef starts anew.
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("لأ", "\uFEF7")]
    // Letters that join only backwards break the word: dal, then an isolated reh.
    [InlineData("در", "\uFEAD\uFEA9")]
    // A mark between letters does not break their joining.
    [InlineData("بَب", "\uFE90\u064E\uFE91")]
    // Persian letters.
    [InlineData("پژ", "\uFB8B\uFB58")]
    [InlineData("שלום", "םולש")]
    // Numbers inside right-to-left text stay readable; brackets turn to face the text.
    [InlineData("علي 42", "42 \uFEF2\uFEE0\uFECB")]
    [InlineData("(דן)", "(ןד)")]
    // A left-to-right name with a right-to-left word keeps its own order around it.
    [InlineData("Ali علي", "Ali \uFEF2\uFEE0\uFECB")]
    // And a right-to-left name with a left-to-right word reads that word and its number left to right.
    [InlineData("דן Bo 7", "Bo 7 ןד")]
    [InlineData("Witty Owl 155", "Witty Owl 155")]
    [InlineData("", "")]
    public void Names_are_shaped_and_laid_out_for_a_left_to_right_painter(string name, string drawn) =>
        Assert.Equal(drawn, RightToLeftShaping.Shape(name));
}
