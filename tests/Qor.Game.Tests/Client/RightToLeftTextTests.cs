using Qor.Client;

namespace Qor.Game.Tests.Client;

public class RightToLeftTextTests
{
    [Theory]
    // Hebrew reads backwards; a number after it keeps its own digit order and lands on the left.
    [InlineData("שלום", "םולש")]
    [InlineData("שרת 12", "12 תרש")]
    [InlineData("גרסה 0.0.1", "0.0.1 הסרג")]
    // A left-to-right word stays whole; the hyphen belongs to the Hebrew side.
    [InlineData("ברוכים הבאים ל-Qor", "Qor-ל םיאבה םיכורב")]
    // Brackets turn round so that they still enclose the word once it reads the other way.
    [InlineData("(שלום)", "(םולש)")]
    // Lines keep their order; each is laid out on its own.
    [InlineData("שלום\nשרת 3", "םולש\n3 תרש")]
    // Text without right-to-left letters comes back as it was, numbers and all.
    [InlineData("Qor 0.0.1 (beta)", "Qor 0.0.1 (beta)")]
    [InlineData("", "")]
    public void HebrewIsPutIntoDisplayOrderWithNumbersLeftAsTheyAre(string logical, string shown) =>
        Assert.Equal(shown, RightToLeftText.Fix(logical));

    [Theory]
    // seen-lam-alef-meem: initial seen, final lam-alef ligature, isolated meem (alef does not join on).
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    // meem-reh-hah-beh-alef: reh never joins forward, so hah starts a new joined group.
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // A combining mark stays behind its letter and joining looks through it.
    [InlineData("بَ", "\uFE8F\u064E")]
    // Arabic-Indic digits keep their order, left of the word they follow.
    [InlineData("باب ١٢", "١٢ \uFE8F\uFE8E\uFE91")]
    public void ArabicLettersTakeTheirJoinedFormsBeforeReordering(string logical, string shown) =>
        Assert.Equal(shown, RightToLeftText.Fix(logical));
}
