// A little sound content for the boot fixture: the hall's "sound" bundle with a music track and a click,
// and the module "cards" with a clip of its own in its "cards_sound" bundle.
using System.Text;

namespace Host.Tests.Boot;

public static class SoundContent
{
    /// <summary>Writes the clips into the fixture's content and packs it again.</summary>
    public static void AddTo(BootFixture boot)
    {
        boot.WriteBytes("sound/music.wav", Tone(220, 1.0f));
        boot.WriteBytes("sound/click.wav", Tone(1500, 0.05f));
        boot.WriteBytes("games/cards/sound/deal.wav", Tone(660, 0.2f));
        boot.Pack();
    }

    /// <summary>A mono 16-bit 22050 Hz WAV of a sine at half scale.</summary>
    public static byte[] Tone(float frequency, float seconds)
    {
        const int rate = 22050;
        int frames = (int)(rate * seconds);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + frames * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(16000 * Math.Sin(2 * Math.PI * frequency * i / rate)));
        return ms.ToArray();
    }
}
