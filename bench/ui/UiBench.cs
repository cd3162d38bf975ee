// The UI benchmark, in a real window (./pelmora bench runs it under Xvfb when there is no display). Each
// section is a class of its own in this folder, run in turn:
// (1) HallScreenBench: our CPU per frame of a hall-like screen of 1,000 UI nodes against the raw calls.
// EmojiChatBench: a chat of 200 lines with emoji, its mesh rebuilds and draw calls.
// QrCodeBench: a QR code of 200 characters to a sprite.
// (2) Frames per second of the showcase, unpaced.
using Engine;
using Pelmora.App.Showcase;

namespace Pelmora.Bench.Ui;

public static class UiBench
{
    public static int Run()
    {
        EngineLog.EchoToStandardError = false;
        HallScreenBench.Run();
        EmojiChatBench.Run();
        QrCodeBench.Run();
        Showcase();
        return 0;
    }

    private static void Showcase()
    {
        Console.WriteLine("ui bench (2): the showcase, unpaced, 300 frames");
        ShowcaseCommand.Run(new[] { "--frames", "300", "--unpaced" });
    }
}
