// A UI text that draws emoji: every code of the emoji table in its text ("[smile]") becomes one square
// quad as tall as the line's glyphs, carrying the emoji's atlas cell in its second texture coordinates,
// and the characters after it on the same line close up behind it. Only the mesh step differs from a
// plain text; every vertex keeps the colour and glyph coordinates the layout gave it.
//
// Drawing: the component draws with the shared "UI/EmojiText" material of its emoji atlas, which samples
// the atlas at uv1 on emoji quads and the font's glyphs elsewhere, so glyphs and emoji of every emoji
// text with the same font and atlas go to the GPU in one batch.
//
// The emoji table is read once, from the first emoji text that builds a mesh with a table, into the
// index every emoji text shares for the rest of the engine's run; a later, different table is ignored.
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Engine.TextLayout;
using Engine.UI;
using LuaFramework;

public class EmojiText : Text
{
    private static Dictionary<string, EmojiInfo>? s_index;
    private static readonly ConditionalWeakTable<Texture, Material> s_materials = new();

#pragma warning disable IDE1006 // the name the system gives this field
    private TextAsset? m_Emoji;
#pragma warning restore IDE1006
    private Texture? _emojiAtlas;
#pragma warning disable IDE1006 // the name the system gives this field
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
#pragma warning restore IDE1006
    // Character position of each code found in the text → its entry, with the code's length.
    private readonly Dictionary<int, EmojiInfo> _codes = new();
    // Where each character went in the last build with emoji (layout pixels); see DrawnCharacterX.
    private float[] _drawnX = new float[16];
    private bool _moved;
    private static bool s_warnedNoAtlas;

    static EmojiText() => EngineLoop.Resetting += () => { s_index = null; s_warnedNoAtlas = false; };

    /// <summary>The emoji table every emoji text shares (code → atlas cell); null until a mesh was built with a table.</summary>
    public static IReadOnlyDictionary<string, EmojiInfo>? EmojiIndex => s_index;

    /// <summary>The emoji table text asset. Setting another one marks the text for rebuilding; the shared index
    /// is read only once, so a table set after the first one was read changes nothing drawn.</summary>
    public TextAsset? Emoji
    {
        get => m_Emoji;
        set { if (PropertyUtility.SetClass(ref m_Emoji, value)) SetVerticesDirty(); }
    }

    /// <summary>The atlas the table's cells are in. Setting it gives the text the shared emoji material of that
    /// atlas (null: the plain text material, which draws no emoji).</summary>
    public Texture? EmojiAtlas
    {
        get => _emojiAtlas;
        set
        {
            if (!PropertyUtility.SetClass(ref _emojiAtlas, value)) return;
            Material = value is null ? null : s_materials.GetValue(value, NewMaterial);
        }
    }

    private static Material NewMaterial(Texture atlas)
    {
        var material = new Material(Shader.Find("UI/EmojiText")) { Name = "EmojiText " + atlas.Name };
        material.SetTexture("_EmojiTex", atlas);
        return material;
    }

    /// <summary>Lays the text out and fills the mesh: glyph quads as a plain text has them, one emoji quad per code
    /// of the table, and the following characters of each line moved left behind the emoji.</summary>
    protected override void OnPopulateMesh(MeshBuilder toFill)
    {
        toFill.Clear();
        _moved = false;
        if (!LayOut(out var settings)) return;
        FindCodes();
        var offset = RoundingOffset();
        float unitsPerPixel = 1f / settings.scaleFactor;
        // Snapping to the pixel grid would move the glyphs but not the squares they make room for: draw codes as text.
        if (_codes.Count == 0 || offset != Vector2.Zero) AddPlain(toFill, unitsPerPixel, offset);
        else AddWithEmoji(toFill, unitsPerPixel);
    }

    /// <summary>Where character <paramref name="index"/> is drawn, in layout pixels: behind the emoji before it, and for
    /// the characters of a code, the emoji's left edge (its first character) or right edge (the others).</summary>
    public override float DrawnCharacterX(int index) =>
        _moved ? _drawnX[Math.Clamp(index, 0, CachedTextGenerator.CharacterCount - 1)] : base.DrawnCharacterX(index);

    // The occurrence map of this build: every code of the text that the shared table knows. Codes stay text
    // without a material, which is what draws the emoji atlas.
    private void FindCodes()
    {
        _codes.Clear();
        var index = SharedIndex();
        var text = Content;
        if (index is null || index.Count == 0 || !SupportRichText || !text.Contains('[')) return;
        if (Material is null)
        {
            if (!s_warnedNoAtlas) HostLog.Write(HostEvents.EmojiNoAtlas, Name);
            s_warnedNoAtlas = true;
            return;
        }
        var lookup = index.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var m in EmojiTable.Code().EnumerateMatches(text))
            if (lookup.TryGetValue(text.AsSpan(m.Index, m.Length), out var info))
                _codes[m.Index] = info with { len = m.Length };
    }

    // The shared index, read from this text's table when no table was read yet. A text without a table leaves
    // the index unmade, so the first text that has one still fills it.
    private Dictionary<string, EmojiInfo>? SharedIndex()
    {
        if (s_index is not null || m_Emoji is not { } asset || !asset) return s_index;
        s_index = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        foreach (var problem in EmojiTable.Read(asset.Text, s_index))
            HostLog.Write(HostEvents.EmojiTableLine, asset.Name, problem);
        return s_index;
    }

    private void AddPlain(MeshBuilder toFill, float unitsPerPixel, Vector2 offset)
    {
        var v = CachedTextGenerator.Verts;
        var quad = m_TempVerts;
        int n = v.Length - 4;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref quad[i & 3];
            s = v[i];
            s.position = new Vector3(s.position.x * unitsPerPixel + offset.x, s.position.y * unitsPerPixel + offset.y, 0);
            if ((i & 3) == 3 && !IsEmptyQuad(quad)) toFill.AddQuad(quad);
        }
    }

    // One pass over the laid-out quads. `shift` is how far ordinary characters of the current line move left;
    // `pending` is the move the next line starts with, when a code wrapped and its rest must not leave a gap there.
    // Lines are the layout's own, so glyphs of different heights never read as a line change.
    private void AddWithEmoji(MeshBuilder toFill, float unitsPerPixel)
    {
        var gen = CachedTextGenerator;
        var v = gen.Verts;
        var quad = m_TempVerts;
        int n = v.Length - 4;
        if (_drawnX.Length < gen.CharacterCount) _drawnX = new float[Math.Max(gen.CharacterCount, _drawnX.Length * 2)];
        _moved = true;
        int line = gen.CharacterLine(0);
        float shift = 0, pending = 0;
        for (int i = 0; i < n;)
        {
            int c = i >> 2;
            if ((i & 3) == 0 && _codes.TryGetValue(c, out var info))
            {
                // The code's first character gives the emoji's top-left corner and height; it is made square.
                float w = 3 * (v[i + 1].position.x - v[i].position.x);
                quad[3] = v[i]; quad[2] = v[i + 1]; quad[1] = v[i + 2]; quad[0] = v[i + 3];
                quad[2].position.x += w; quad[1].position.x += w;
                float d = (quad[2].position.x - quad[3].position.x) - (quad[2].position.y - quad[1].position.y);
                quad[2].position.x -= d; quad[1].position.x -= d;

                float from, next;
                if (gen.CharacterLine(c) != line) { line = gen.CharacterLine(c); from = pending; next = 0; }
                else { from = shift; next = pending; }

                // The last character of the code still on the emoji's line decides how far the rest of the line moves.
                int j = info.len - 1;
                while (j >= 1 && gen.CharacterLine(c + j) != line) j--;
                bool wrapped = j < info.len - 1;
                shift = j >= 1 ? from + (v[i + 4 * j + 1].position.x - quad[2].position.x) : from;
                int after = i + 4 * info.len;
                if (wrapped && after < v.Length)
                {
                    int firstWrapped = j >= 1 ? j + 1 : 1;
                    next = v[after].position.x - v[i + 4 * firstWrapped].position.x;
                }

                _drawnX[c] = quad[3].position.x - from;
                for (int k = 1; k < info.len; k++) _drawnX[c + k] = quad[2].position.x - from;
                for (int k = 0; k < 4; k++)
                {
                    var p = quad[k].position;
                    quad[k].position = new Vector3((p.x - from) * unitsPerPixel, p.y * unitsPerPixel, 0);
                }
                float inset = info.size / 128;
                float x0 = info.x + inset, y0 = info.y + inset, x1 = info.x + info.size - inset, y1 = info.y + info.size - inset;
                quad[0].uv1 = new Vector2(x0, y0);
                quad[1].uv1 = new Vector2(x1, y0);
                quad[2].uv1 = new Vector2(x1, y1);
                quad[3].uv1 = new Vector2(x0, y1);
                if (!IsEmptyQuad(quad)) toFill.AddQuad(quad);
                pending = next;
                i = after;
                continue;
            }

            int corner = i & 3;
            if (corner == 0)
            {
                if (gen.CharacterLine(c) != line) { line = gen.CharacterLine(c); shift = pending; pending = 0; }
                _drawnX[c] = gen.CharacterX(c) - shift;
            }
            ref var s = ref quad[corner];
            s = v[i];
            s.position = new Vector3((s.position.x - shift) * unitsPerPixel, s.position.y * unitsPerPixel, 0);
            if (corner == 3 && !IsEmptyQuad(quad)) toFill.AddQuad(quad);
            i++;
        }
        // The end of the text (the caret's place after the last character) follows the last line's move.
        int end = gen.CharacterCount - 1;
        if (gen.CharacterLine(end) != line) shift = pending;
        _drawnX[end] = gen.CharacterX(end) - shift;
    }
}
