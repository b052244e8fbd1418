using FontStashSharp;
using SkiaSharp;
using Storyleaf.Engine.Graphics.Assets;
using Xunit;

namespace Storyleaf.Engine.Tests.Graphics;

/// <summary>
/// These use whatever fonts the machine has; they need at least one installed family with
/// the game's letters (DejaVu Sans here), never a particular rounded one.
/// </summary>
public class SystemFontsTests
{
    /// <summary>Installed families whose regular face has every needed letter, by name.</summary>
    private static readonly List<string> UsableFamilies = SKFontManager.Default.FontFamilies
        .Where(f => SystemFonts.Find(new[] { f }, SystemFonts.RequiredCharacters)?.Regular.FamilyName == f)
        .Order(StringComparer.Ordinal)
        .ToList();

    [Fact]
    public void The_interface_font_has_every_letter_and_loads_in_the_text_renderer()
    {
        var fonts = SystemFonts.FindUiFonts();

        Assert.NotNull(fonts);
        foreach (var face in new[] { fonts.Regular, fonts.Bold })
        {
            AssertHasEveryLetter(face.Data);

            var fontSystem = new FontSystem();
            fontSystem.AddFont(face.Data);
            var size = fontSystem.GetFont(24).MeasureString(SystemFonts.RequiredCharacters);
            Assert.True(size.X > 200 && size.Y > 10, $"measured {size}");
        }

        Assert.Equal(fonts.Regular.FamilyName, fonts.Bold.FamilyName);
    }

    [Fact]
    public void A_preferred_family_is_taken_when_it_is_installed()
    {
        var fonts = SystemFonts.FindUiFonts()!;
        var preferred = SystemFonts.PreferredFamilies.FirstOrDefault(f => UsableFamilies.Contains(f));

        if (preferred != null)
        {
            Assert.Equal(preferred, fonts.Regular.FamilyName);
        }
        else
        {
            Assert.Contains(fonts.Regular.FamilyName, UsableFamilies);
        }
    }

    [Fact]
    public void Families_are_tried_in_the_order_given_and_unknown_ones_are_skipped()
    {
        Assert.NotEmpty(UsableFamilies);
        var first = UsableFamilies[0];
        var last = UsableFamilies[^1];

        var forwards = SystemFonts.Find(new[] { "Storyleaf No Such Font", first, last }, SystemFonts.RequiredCharacters);
        var backwards = SystemFonts.Find(new[] { "Storyleaf No Such Font", last, first }, SystemFonts.RequiredCharacters);

        Assert.Equal(first, forwards!.Regular.FamilyName);
        Assert.Equal(last, backwards!.Regular.FamilyName);
    }

    [Fact]
    public void A_font_missing_a_needed_letter_is_passed_over()
    {
        // U+FFFF is not a character; no font draws it, so nothing may be accepted.
        var none = SystemFonts.Find(UsableFamilies, SystemFonts.RequiredCharacters + "\uFFFF");

        Assert.Null(none);
    }

    [Fact]
    public void Without_any_named_family_the_default_sans_serif_is_used()
    {
        var fonts = SystemFonts.Find(new[] { "Storyleaf No Such Font" }, "abc");

        Assert.NotNull(fonts);
        using var sans = SKFontManager.Default.MatchFamily("sans-serif");
        Assert.Equal(sans.FamilyName, fonts.Regular.FamilyName);
    }

    [Fact]
    public void A_bold_is_only_called_bold_when_its_file_is_a_bold_face()
    {
        // fontconfig reports weight 700 for families that have no bold file at all; the
        // bytes handed out must then be the regular face, not claimed as bold.
        Assert.All(UsableFamilies, family =>
        {
            var fonts = SystemFonts.Find(new[] { family }, SystemFonts.RequiredCharacters)!;
            using var parsedBold = SKTypeface.FromData(SKData.CreateCopy(fonts.Bold.Data));
            Assert.Equal(parsedBold.FontWeight, fonts.Bold.Weight);
            if (fonts.Bold.IsBold)
            {
                Assert.True(fonts.Bold.Weight >= 600);
                Assert.NotEqual(fonts.Regular.Data, fonts.Bold.Data);
            }
            else
            {
                Assert.Same(fonts.Regular, fonts.Bold);
            }
        });
    }

    private static void AssertHasEveryLetter(byte[] data)
    {
        using var typeface = SKTypeface.FromData(SKData.CreateCopy(data));
        Assert.NotNull(typeface);
        using var font = typeface.ToFont();
        var missing = SystemFonts.RequiredCharacters.Where(c => font.GetGlyph(c) == 0).ToArray();
        Assert.True(missing.Length == 0, $"{typeface.FamilyName} lacks '{new string(missing)}'");
    }
}
