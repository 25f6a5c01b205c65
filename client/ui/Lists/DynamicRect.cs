using System.Globalization;
using Engine;

/// <summary>
/// The test rectangle of one data entry of a recycling list, in content coordinates (x, y = minimum corner).
/// </summary>
[ScriptExport]
public class DynamicRect
{
    public Rect mRect;
    public int Index;
    public int ItemIndex = -1;
    public bool isShow;

    public DynamicRect(float x, float y, float width, float height, int index)
    {
        mRect = new Rect(x, y, width, height);
        Index = index;
    }

    /// <summary>Strict overlap: rectangles that only touch do not overlap.</summary>
    public bool Overlaps(DynamicRect other) => Overlaps(other.mRect);

    public bool Overlaps(Rect b) =>
        mRect.xMin < b.xMax && mRect.xMax > b.xMin && mRect.yMin < b.yMax && mRect.yMax > b.yMin;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "index:{0},x:{1},y:{2},w:{3},h:{4}", Index, mRect.x, mRect.y, mRect.width, mRect.height);
}
