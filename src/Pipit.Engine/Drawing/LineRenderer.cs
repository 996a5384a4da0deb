using System.Numerics;
using Pipit.Engine.UI;

namespace Pipit.Engine.Drawing;

/// <summary>A straight line between two world points, its colour fading from start to end.</summary>
public sealed class LineRenderer : Graphic
{
    private Vector3 _p0, _p1;
    private Color _startColor = Color.White, _endColor = Color.White;

    /// <summary>Width in world units.</summary>
    public float Width { get; set; } = 0.12f;

    public Color StartColor { get => _startColor; set { _startColor = value; MarkChanged(); } }
    public Color EndColor { get => _endColor; set { _endColor = value; MarkChanged(); } }

    public Vector3 GetPosition(int index) => index == 0 ? _p0 : _p1;

    public void SetPosition(int index, Vector3 worldPoint)
    {
        if (index == 0) _p0 = worldPoint; else _p1 = worldPoint;
        MarkChanged();
    }
}
