
namespace Engine.TextLayout;

/// <summary>One laid-out line: characters [start, end), its width, top and height in pixels.</summary>
public struct LineInfo
{
    public int start;
    public int end;
    public float width;
    public float top;
    public float height;
}
