// A QR code of 200 characters (an invite link) made into a sprite, against QRCoder encoding the same text to
// its module matrix alone (the part we cannot do without): the ratio is the cost of our drawing into the
// texture. Medians of 200 runs after 20 warm-up runs, in this process.
using System.Diagnostics;
using QRCoder;

namespace Pelmora.Bench.Ui;

public static class QrCodeBench
{
    private const int Runs = 200;

    public static void Run()
    {
        string text = "https://pelmora.example/invite?room=" + new string('7', 164);
        var encode = Median(() =>
        {
            using var generator = new QRCodeGenerator();
            using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.L);
        });
        var sprite = Median(() => PelmoraFrame_CreateQRCode.createQRCode(text));
        Console.WriteLine($"ui bench (QR): a code of {text.Length} characters made into a 256 x 256 sprite");
        Console.WriteLine(FormattableString.Invariant($"  baseline  QRCoder's module matrix alone                          {encode,8:0.000} ms"));
        Console.WriteLine(FormattableString.Invariant($"  ours      CreateQRCode.createQRCode (matrix, pixels, sprite)     {sprite,8:0.000} ms  ratio {sprite / encode:0.00}x"));
    }

    private static double Median(Action run)
    {
        for (int i = 0; i < 20; i++) run();
        var times = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            run();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Runs / 2];
    }
}
