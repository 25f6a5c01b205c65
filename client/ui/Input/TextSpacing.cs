using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// Spreads the characters of a text apart by a fixed spacing, keeping each line's alignment. Works on
/// the generator's quads: one per character, line breaks included except after the last line.
/// </summary>
[ScriptExport]
public class TextSpacing : BaseMeshEffect
{
    public enum HorizontalAligmentType { Left = 0, Center = 1, Right = 2 }

    /// <summary>The vertex range (six stream vertices per character) of one line of the text.</summary>
    public class Line
    {
        private readonly int _startVertexIndex;
        private readonly int _endVertexIndex;
        private readonly int _vertexCount;

        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = length * 6 - 1 + startVertexIndex;
            _vertexCount = length * 6;
        }

        public int StartVertexIndex => _startVertexIndex;
        public int EndVertexIndex => _endVertexIndex;
        public int VertexCount => _vertexCount;
    }

    /// <summary>Extra distance between neighbouring characters, in the text's local units.</summary>
    public float Spacing = 1f;

    private readonly List<UIVertex> stream = new();

    public override void ModifyMesh(MeshBuilder vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var text = GetComponent<Text>();
        if (text == null)
        {
            Log.Error("Missing Text component");
            return;
        }

        var alignment = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
            _ => HorizontalAligmentType.Right,
        };

        stream.Clear();
        vh.GetUIVertexStream(stream);
        var lineTexts = (text.text ?? "").Split('\n');
        var lines = new Line[lineTexts.Length];
        for (int i = 0; i < lineTexts.Length; i++)
        {
            int start = i == 0 ? 0 : lines[i - 1].EndVertexIndex + 1;
            // Every line but the last owns its line break's quad too.
            bool last = i == lineTexts.Length - 1 && lineTexts.Length > 1;
            lines[i] = new Line(start, lineTexts[i].Length + (last ? 0 : 1));
        }

        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int s = line.StartVertexIndex, e = line.EndVertexIndex;
            int c = e - s + (i == lines.Length - 1 ? 6 : 0);
            for (int j = s; j <= e; j++)
            {
                if (j < 0 || j >= stream.Count) continue;
                float shift = alignment switch
                {
                    HorizontalAligmentType.Left => (j - s) / 6,
                    HorizontalAligmentType.Right => (j - c - s) / 6 + 1,
                    _ => (j - s) / 6 - c / 12 + (c / 6 % 2 == 0 ? 0.5f : 0f),
                };
                var v = stream[j];
                var p = v.position;
                p.x += Spacing * shift;
                v.position = p;
                stream[j] = v;
                // The stream repeats two corners of every quad (0,1,2,2,3,0); only the first of each goes back.
                int corner = j % 6;
                int index = corner <= 2 ? j / 6 * 4 + corner : corner == 4 ? j / 6 * 4 + 3 : -1;
                if (index >= 0 && index < vh.currentVertCount) vh.SetUIVertex(v, index);
            }
        }
    }
}
