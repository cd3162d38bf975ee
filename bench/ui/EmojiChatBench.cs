// The emoji part of the UI benchmark, in a real window: a chat of 200 lines of mixed text and emoji (the
// hall's own table and atlas). (1) Mesh rebuild of every line through EmojiText against the very same
// strings through a plain Text (the codes drawn as characters), and against EmojiText lines holding no
// code. (2) Draw calls of the chat screen with its emoji against the same screen with words in their
// place: emoji share the glyph batch, so the two are equal.
using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Pelmora.App;

namespace Pelmora.Bench.Ui;

public static class EmojiChatBench
{
    private const int Lines = 200, Columns = 4, Rounds = 200;

    private static readonly string[] s_phrases =
    [
        "good game [smile] see you in the next round",
        "[laugh][laugh] that was close",
        "who wants a rematch? [dice] [fire]",
        "gg [trophy] well played everyone [star]",
        "brb [sleepy]",
        "[heart] thanks for the coins [coin][coin]",
        "no way [wow] how did you get that score",
        "the memory game is hard [think] any tips?",
    ];

    public static void Run()
    {
        var table = new TextAsset("emoji", File.ReadAllBytes("content/hall/ui/emoji_table.txt"));
        var atlas = Texture.Decode("emoji", File.ReadAllBytes("content/hall/ui/emoji_atlas.png"))!;
        using var backend = new RaylibBackend("Pelmora bench ui: emoji chat", 1280, 720, resizable: false);
        var loop = EngineLoop.Start(backend);
        EngineTime.TargetFrameRate = 0;
        SystemFonts.Install();
        var chat = Chat(texts: i => s_phrases[i % s_phrases.Length], emoji: true, table, atlas);
        var plain = Chat(texts: i => s_phrases[i % s_phrases.Length], emoji: false, table, atlas);
        var noCodes = Chat(texts: i => Words(s_phrases[i % s_phrases.Length]), emoji: true, table, atlas);
        loop.Step(3, 1f / 60);   // lays everything out once: glyphs rasterized, the table read

        var (withEmoji, sameAsText, withoutCodes) = Rebuilds(chat.Texts, plain.Texts, noCodes.Texts);
        int emojiCount = chat.Texts.Sum(t => CountEmoji(t.Mesh));

        Show(chat, plain, noCodes);
        loop.Step(2, 1f / 60);
        int callsWithEmoji = backend.Device.DrawCalls;
        Show(noCodes, chat, plain);
        loop.Step(2, 1f / 60);
        int callsWithout = backend.Device.DrawCalls;

        Console.WriteLine($"ui bench (emoji): a chat of {Lines} lines with {emojiCount} emoji, each screen rebuilt {Rounds} times (median)");
        Row("baseline  plain Text, the same strings (codes as characters)", sameAsText, "");
        Row("ours      EmojiText, codes drawn as emoji", withEmoji, FormattableString.Invariant($"ratio {withEmoji / sameAsText:0.00}x (goal at most 1.5x)"));
        Row("ours      EmojiText, lines without a code", withoutCodes, FormattableString.Invariant($"ratio {withoutCodes / sameAsText:0.00}x"));
        Console.WriteLine($"  draw calls per frame: chat with emoji {callsWithEmoji}, the same chat with words for the emoji {callsWithout} (goal: equal)");
    }

    private static void Row(string what, double ms, string ratio) =>
        Console.WriteLine(FormattableString.Invariant($"  {what,-62} {ms,8:0.000} ms per rebuild of all lines  {ratio}"));

    private sealed record Screen(SceneObject Root, List<Text> Texts);

    // The lines in four columns of fifty, each line one object of its own as the hall's chat has them.
    private static Screen Chat(Func<int, string> texts, bool emoji, TextAsset table, Texture atlas)
    {
        var root = new SceneObject("chat", rectNode: true);
        root.AddComponent<Canvas>();
        var list = new List<Text>();
        for (int i = 0; i < Lines; i++)
        {
            var obj = new SceneObject($"line {i}", rectNode: true);
            obj.Node.SetParent(root.Node, false);
            var rect = (RectNode)obj.Node;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(310, 14);
            rect.AnchoredPosition = new Vector2(10 + (i % Columns) * 318, -6 - (i / Columns) * 14.2f);
            Text text;
            if (emoji)
            {
                var e = obj.AddComponent<EmojiText>();
                e.Emoji = table;
                e.EmojiAtlas = atlas;
                text = e;
            }
            else text = obj.AddComponent<Text>();
            text.FontSize = 12;
            text.Content = texts(i);
            list.Add(text);
        }
        return new Screen(root, list);
    }

    // The phrase with a word in place of every code, so no line has a code left.
    private static string Words(string phrase) => System.Text.RegularExpressions.Regex.Replace(phrase, @"\[([a-z]+)\]", "$1");

    private static void Show(Screen shown, params Screen[] hidden)
    {
        shown.Root.SetActive(true);
        foreach (var h in hidden) h.Root.SetActive(false);
    }

    private static int CountEmoji(ReadOnlySpan<Engine.Rendering.UIVertex> mesh)
    {
        int n = 0;
        for (int i = 0; i < mesh.Length; i += 4) if (mesh[i].uv1 != default) n++;
        return n;
    }

    // Median times of rebuilding every line's mesh, the three screens in turn in each round so that the JIT's
    // tiering and the machine's load weigh on all three alike; a second of rounds first is not counted.
    private static (double, double, double) Rebuilds(List<Text> a, List<Text> b, List<Text> c)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1) { Rebuild(a); Rebuild(b); Rebuild(c); }
        var times = new double[3][];
        for (int k = 0; k < 3; k++) times[k] = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            times[0][r] = Rebuild(a);
            times[1][r] = Rebuild(b);
            times[2][r] = Rebuild(c);
        }
        foreach (var t in times) Array.Sort(t);
        return (times[0][Rounds / 2], times[1][Rounds / 2], times[2][Rounds / 2]);
    }

    private static double Rebuild(List<Text> texts)
    {
        long t0 = Stopwatch.GetTimestamp();
        foreach (var t in texts) { t.SetVerticesDirty(); t.Rebuild(); }
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
