// One entry of the emoji table: the emoji's cell in the atlas, and (per occurrence in a text) how many
// characters its code takes there.
public struct EmojiInfo
{
    /// <summary>Left edge of the cell in the atlas, in texture coordinates.</summary>
    public float x;
    /// <summary>Bottom edge of the cell, in texture coordinates.</summary>
    public float y;
    /// <summary>Width and height of the cell, in texture coordinates.</summary>
    public float size;
    /// <summary>Characters of the code where it occurs in a text; 0 in the table itself.</summary>
    public int len;
}
