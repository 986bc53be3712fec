/*
 * Checks how numbers are shown as rows of sprite images. The first tests call
 * PrintImageText.InitIndexStack directly and compare the character indices it pushes; the rest run
 * the components in a TestWorld. Those call RegisterKit before they touch a printer or
 * ImageTextManager, because sprites, template and settings are looked up from the registered
 * resources. Tests with a PrintImageText then step the world once, so that it can initialise
 * before it prints.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Norvane.UI;

namespace Fellwright.Tests.Game.Presentation;

public class SpriteDigitTests
{
    /// <summary>
    /// A Stack enumerates from the top, so the character pushed last is read first and stands
    /// leftmost. Index 10 is the comma and 11 the point; other values print as digits. Taking the
    /// fill as a delegate lets the int and float overloads share this helper.
    /// </summary>
    private static string Stack(Action<Stack<int>> fill)
    {
        var stack = new Stack<int>();
        fill(stack);
        return string.Concat(stack.Select(i => i switch { 10 => ",", 11 => ".", _ => i.ToString() }));
    }

    /// <summary>
    /// The sign is not part of the stack, so -1234 gives "1,234". int.MinValue has no positive int
    /// counterpart, so its digits need a wider type or separate handling. 99,999,999 would become
    /// 100,000,000 if it passed through a float.
    /// </summary>
    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(999, true, "999")]
    [InlineData(1000, true, "1,000")]
    [InlineData(1234567, true, "1,234,567")]
    [InlineData(-1234, true, "1,234")]
    [InlineData(99_999_999, false, "99999999")]
    [InlineData(100_000_000, true, "100,000,000")]
    [InlineData(int.MinValue, false, "2147483648")]
    public void Whole_numbers_print_every_digit_exactly(int value, bool comma, string expected) =>
        Assert.Equal(expected, Stack(s => PrintImageText.InitIndexStack(value, comma, s)));

    /// <summary>
    /// The fraction is padded to two digits, so 0.07 keeps its zero. When rounding gives 100
    /// hundredths, one is carried into the whole part: 9.999 becomes 10.00, not 9.100.
    /// </summary>
    [Theory]
    [InlineData(12.5f, false, "12.50")]
    [InlineData(3.5f, false, "3.50")]
    [InlineData(0.07f, false, "0.07")]
    [InlineData(0.5f, false, "0.50")]
    [InlineData(1234.05f, true, "1,234.05")]
    [InlineData(0.995f, false, "1.00")]
    [InlineData(9.999f, false, "10.00")]
    public void Decimals_show_two_fraction_digits_and_carry_a_rounded_up_hundredth(float value, bool comma, string expected) =>
        Assert.Equal(expected, Stack(s => PrintImageText.InitIndexStack(value, comma, s)));

    /// <summary>Sprites "digits/0" … "digits/13", a character-image template and the settings asset.</summary>
    private static void RegisterKit(bool innerPools = false, bool duplicateTheme = false)
    {
        var metas = new ImageMetaData[14];
        for (int i = 0; i < 14; i++)
        {
            Resources.Register("digits/" + i, Sprite.CreateSwatch("Digit " + i, Color.White));
            // The array position is the character's index, the same numbering that Stack decodes.
            // The 40 by 60 size is read back from a printed image later.
            metas[i] = new ImageMetaData { _characterImagePaths = "digits/" + i, _size = new Vector2(40, 60) };
        }
        var theme = new ImageTextThemeData { _theme = ImageTextTheme.Theme01, _characterImageMetaDatas = metas };
        var template = SceneObject.CreateTemplate("CharImage", rect: true);
        var module = template.AddComponent<ImageTextModuleOnCanvas>();
        module._imageText = template.AddComponent<Image>();
        // Inner must stay the first child, because the pivot test reaches it with GetChild(0).
        var inner = template.CreateChild("Inner", rect: true);
        module._punctuationControlModule = inner.AddComponent<PunctuationControlModule>();
        TemplateAsset.Register("digits/template", template);
        var setting = DataAsset.Create<ImageTextSetting>("ImageTextSetting");
        setting._setInnerObjectPool = innerPools;
        setting._baseImageTextPrefabPath = "digits/template";
        // Listing the same theme object twice produces the duplicate key that one test needs.
        setting._datas = duplicateTheme ? new[] { theme, theme } : new[] { theme };
        Resources.Register(ImageTextSetting.Path, setting);
    }

    /// <summary>
    /// Builds a printer under a canvas, which it needs to initialise. Call RegisterKit first.
    /// Taking the size from the settings is what makes images 40 by 60 rather than a size of the
    /// printer's own.
    /// </summary>
    private static PrintImageText Printer(bool sign = false, bool comma = false)
    {
        var canvas = UiTestKit.Canvas();
        var obj = UiTestKit.Rect(canvas.Transform, "Printer", new Vector2(300, 300), new Vector2(600, 100)).SceneObject;
        var printer = obj.AddComponent<PrintImageText>();
        printer._theme = ImageTextTheme.Theme01;
        printer._needSign = sign;
        printer._needComma = comma;
        printer._usingImageTextSettingFontSize = true;
        return printer;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_print_takes_images_from_the_pools_and_the_next_print_returns_them(bool innerPools)
    {
        using var world = new TestWorld();
        RegisterKit(innerPools);
        var printer = Printer(sign: true, comma: true);
        world.Step();
        printer.PrintText(-1234);
        Assert.Equal("-1,234", printer.ShownText);
        Assert.All(printer.Shown, m => Assert.True(m.SceneObject.ActiveInHierarchy));
        var first = printer.Shown.ToList();
        printer.PrintText(0);
        Assert.Equal("+0", printer.ShownText);
        // The second print may reuse images of the first, so those still shown are left out; the
        // others must have been switched off on their return.
        Assert.All(first.Except(printer.Shown), m => Assert.False(m.SceneObject.ActiveSelf));
        printer.PrintText(3.5f);
        Assert.Equal("+3.50", printer.ShownText);
        Assert.Equal(new Vector2(40, 60), printer.Shown[0].SceneObject.RectTransform!.SizeDelta);
    }

    [Fact]
    public void A_sixth_copy_of_one_character_is_made_with_its_sprite_and_points_centre_their_inner_rect()
    {
        using var world = new TestWorld();
        RegisterKit();
        var printer = Printer(comma: true);
        world.Step();
        // Six copies of one character are needed at once, and each must carry the "Digit 7"
        // sprite, including any made on demand.
        printer.PrintText(777777);
        Assert.Equal("777,777", printer.ShownText);
        var sevens = printer.Shown.Where(m => m.Character == CharacterType._7).ToList();
        Assert.Equal(6, sevens.Count);
        Assert.All(sevens, m => Assert.Equal("Digit 7", m.GetComponent<Image>()!.Sprite!.Name));
        var comma = printer.Shown.Single(m => m.Character == CharacterType.Comma);
        // The inner rect of a punctuation mark is pivoted at its centre, that of a digit at the
        // middle of its bottom edge.
        Assert.Equal(new Vector2(0.5f, 0.5f), comma.SceneObject.Transform.GetChild(0).SceneObject.RectTransform!.Pivot);
        Assert.Equal(new Vector2(0.5f, 0f), sevens[0].SceneObject.Transform.GetChild(0).SceneObject.RectTransform!.Pivot);
    }

    [Fact]
    public void A_theme_listed_twice_stops_the_shared_set_up_but_keeps_the_first()
    {
        using var world = new TestWorld();
        world.ExpectErrors("aleady in _themePoolTable : Theme01");
        RegisterKit(duplicateTheme: true);
        var manager = ImageTextManager.Instance;
        // The duplicate stops initialisation, yet the entry stored before it still answers for
        // Theme01. An unregistered theme and the character None both give null instead of
        // throwing.
        Assert.False(manager.IsInit);
        Assert.NotNull(manager.GetTargetSprite(ImageTextTheme.Theme01, CharacterType._3));
        Assert.Null(manager.GetTargetSprite(ImageTextTheme.Theme02, CharacterType._3));
        Assert.Null(manager.GetImageTextFromObjectPool(ImageTextTheme.Theme01, CharacterType.None, new SceneObject("Row").Transform));
    }

    [Fact]
    public void A_printer_outside_a_canvas_never_initialises_and_printing_is_refused()
    {
        using var world = new TestWorld();
        world.ExpectErrors("There is No Parent Canvas", "no init complete");
        RegisterKit();
        // Built by hand because Printer would supply a canvas. The step gives it its chance to
        // initialise, and PrintText must then log a refusal and show nothing.
        var printer = new SceneObject("Loose", rect: true).AddComponent<PrintImageText>();
        printer._theme = ImageTextTheme.Theme01;
        world.Step();
        printer.PrintText(5);
        Assert.Empty(printer.Shown);
    }

    [Fact]
    public void Fixed_images_take_the_digit_sprites_and_hide_the_rest()
    {
        using var world = new TestWorld();
        RegisterKit();
        // Four images for a three-digit number: 407 fills them from the left, its inner zero
        // included, and the spare fourth is switched off.
        var images = Enumerable.Range(0, 4).Select(i => new SceneObject("D" + i, rect: true).AddComponent<Image>()).ToArray();
        var printer = new SceneObject("Fixed").AddComponent<PrintImageTextWithFixedImageComponents>();
        printer._printImages = images;
        printer.PrintWithFixedImageComponent(407);
        Assert.Equal(new[] { true, true, true, false }, images.Select(i => i.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "Digit 4", "Digit 0", "Digit 7" }, images.Take(3).Select(i => i.Sprite!.Name));
    }
}
