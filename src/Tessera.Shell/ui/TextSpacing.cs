using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;

namespace Lumo;

/// <summary>
/// Letter spacing for a UI text: moves each character of each line along x, keeping the first character of
/// left-aligned lines, the middle of centred lines and the last character of right-aligned lines in place.
/// </summary>
[StoredName("Lumo.TextSpacing")]
public sealed class TextSpacing : BaseMeshEffect
{
    private readonly List<UIVertex> _stream = [];
    private readonly List<Line> _lines = [];

    private enum HorizontalAlignment
    {
        Left,
        Center,
        Right,
    }

    /// <summary>Distance added between neighbouring characters, in canvas units.</summary>
    public float Spacing = 1f;

    /// <summary>The vertex range of one line of the text in the vertex stream.</summary>
    public sealed class Line
    {
        private readonly int _startVertexIndex;
        private readonly int _endVertexIndex;
        private readonly int _vertexCount;

        /// <summary>A line of <paramref name="length"/> characters whose first vertex is <paramref name="startVertexIndex"/>.</summary>
        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = (length * 6) - 1 + startVertexIndex;
            _vertexCount = length * 6;
        }

        public int StartVertexIndex => _startVertexIndex;

        public int EndVertexIndex => _endVertexIndex;

        public int VertexCount => _vertexCount;
    }

    /// <summary>The lines of the last mesh this effect changed.</summary>
    public IReadOnlyList<Line> Lines => _lines;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        var text = GetComponent<Text>();
        if (text is null)
        {
            Log.Error("Missing Text component");
            return;
        }

        var alignment = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAlignment.Left,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAlignment.Center,
            _ => HorizontalAlignment.Right,
        };

        vh.GetUIVertexStream(_stream);
        var texts = text.text.Split('\n');
        _lines.Clear();
        _lines.Add(new Line(0, texts[0].Length + 1));
        if (texts.Length > 1)
        {
            for (var i = 1; i < texts.Length - 1; i++)
            {
                _lines.Add(new Line(_lines[i - 1].EndVertexIndex + 1, texts[i].Length + 1));
            }

            _lines.Add(new Line(_lines[^1].EndVertexIndex + 1, texts[^1].Length));
        }

        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var length = texts.Length == 1 ? texts[l].Length + 1 : texts[l].Length;
            for (var j = line.StartVertexIndex; j <= line.EndVertexIndex; j++)
            {
                if (j < 0 || j >= _stream.Count)
                {
                    continue;
                }

                var k = (j - line.StartVertexIndex) / 6;
                var shift = alignment switch
                {
                    HorizontalAlignment.Left => Spacing * k,
                    HorizontalAlignment.Center => Spacing * (k - ((length - 1) / 2f)),
                    _ => Spacing * (k - (length - 1)),
                };
                var vertex = _stream[j];
                vertex.Position.X += shift;
                _stream[j] = vertex;

                // Stream positions 0, 1, 2 and 4 of a character are its quad's vertices 0, 1, 2 and 3.
                var quad = j / 6;
                var position = j % 6;
                if (position <= 2)
                {
                    vh.SetUIVertex(vertex, (quad * 4) + position);
                }
                else if (position == 4)
                {
                    vh.SetUIVertex(vertex, (quad * 4) + 3);
                }
            }
        }
    }
}
