// QR code sprites read back module by module against QRCoder's own matrix for the same text.
using Engine;
using Host.Tests.LuaHost;
using LuaBinding;
using QRCoder;
using static Host.Tests.LuaHost.LuaHostFixture;

namespace Host.Tests.UiKit;

[Collection(LuaHostCollection.Name)]
public class QRCodeTests
{
    public static TheoryData<string> Texts => new()
    {
        "",
        "pelmora://invite?room=42",
        "https://pelmora.example/invite/" + new string('a', 169),            // 200 characters
        "邀请码 ÄÖÜ 🎲 mixed scripts",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_sprite_shows_exactly_QRCoders_modules_with_a_quiet_zone_of_one(string text)
    {
        var sprite = PelmoraFrame_CreateQRCode.createQRCode(text);
        Assert.Equal((256, 256), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);

        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.L);
        var matrix = data.ModuleMatrix;              // with QRCoder's quiet zone of four modules
        int n = matrix.Count - 6;                    // the code plus one light module on each side
        int cell = 256 / n, offset = (256 - n * cell) / 2;
        Assert.True(cell >= 2, "each module is at least two pixels");
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                // Module centres, rows counted from the top; the texture counts y from the bottom.
                int x = offset + col * cell + cell / 2, y = 255 - (offset + row * cell + cell / 2);
                bool dark = sprite.Texture.GetPixel(x, y).r < 0.5f;
                Assert.True(dark == matrix[row + 3][col + 3], $"module ({row}, {col}) of \"{text}\"");
            }
        // The margin outside the code is light.
        Assert.Equal(Color.White, sprite.Texture.GetPixel(0, 0));
        Assert.Equal(Color.White, sprite.Texture.GetPixel(offset + cell / 2, 255 - offset - cell / 2));
    }

    [Fact]
    public void No_text_gives_a_blank_sprite_of_the_same_size()
    {
        var sprite = PelmoraFrame_CreateQRCode.createQRCode(null);
        Assert.Equal((256, 256), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(0, sprite.Texture.GetPixel(128, 128).a);
    }

    [Fact]
    public void Scripts_make_codes_and_a_text_too_long_for_any_code_is_a_clear_script_error()
    {
        _ = Manager;
        Assert.Equal(256.0, Eval("return CreateQRCode.createQRCode('hello').Texture.Width"));
        var e = Assert.Throws<LuaException>(() => Lua.DoString("CreateQRCode.createQRCode(string.rep('x', 3000))", "share"));
        Assert.Contains("too long for a QR code (3000 bytes", e.Message);
        Assert.Equal(true, Eval("return PelmoraFrame_CreateQRCode == nil"));
    }
}
