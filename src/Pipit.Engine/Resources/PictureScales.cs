using System.Globalization;
using System.Text.RegularExpressions;

namespace Pipit.Engine.Resources;

/// <summary>
/// The larger sizes of the packaged pictures. The view is made for a 1280 by 720 window, and each
/// picture is rasterised for it; the asset tools rasterise it again at a few larger scales into
/// folders named after the scale beside the 1x pictures (<c>2x/pictures/words/cat.png</c> is
/// <c>pictures/words/cat</c> at twice its size). A host draws the smallest scale that gives at
/// least one texel per screen pixel in its window.
/// </summary>
public sealed partial class PictureScales
{
    /// <summary>The width of the window the 1x pictures are made for.</summary>
    public const float BaseWidth = 1280f;

    // A window a few pixels wider than a scale (a letterbox rounded up) keeps that scale.
    private const float Slack = 0.02f;

    private static readonly float[] OnlyOne = [1f];

    private readonly string _root;
    private readonly Lazy<float[]> _available;

    public PictureScales(string root, IReadOnlyList<float>? available = null)
    {
        _root = root;
        // Looked for only when a window is larger than the base: a 1280x720 start reads no folder.
        _available = available is null
            ? new Lazy<float[]>(() => Find(root), LazyThreadSafetyMode.ExecutionAndPublication)
            : new Lazy<float[]>(Normalise(available));
    }

    /// <summary>For pictures that have only their own size (downloaded ones).</summary>
    public static readonly PictureScales None = new("", OnlyOne);

    /// <summary>How much larger than the base the view is in a window of this width (letterbox included).</summary>
    public static float WindowScale(float viewWidth) => viewWidth > 0 ? viewWidth / BaseWidth : 1f;

    /// <summary>True for a window no larger than the base (within the slack): the pictures' own files, however they are drawn.</summary>
    public static bool IsBase(float windowScale) => windowScale <= 1f + Slack;

    /// <summary>The scales there are, 1 first, ascending.</summary>
    public IReadOnlyList<float> Available => _available.Value;

    // A picture swelling a little beyond its own size (a hover, a breath) is not worth a larger file.
    private const float EnlargedBeyond = 1.1f;

    /// <summary>
    /// The smallest scale that gives a texel per screen pixel (within a small slack), else the largest
    /// there is: the window's scale, times how much larger than its own size the game draws the
    /// picture (<paramref name="drawnBeyond"/>, 1 or less for most). In a window no larger than the
    /// base, 1 whatever the picture is drawn at.
    /// </summary>
    public float Choose(float windowScale, float drawnBeyond = 0f)
    {
        if (IsBase(windowScale)) return 1f;
        var need = drawnBeyond > EnlargedBeyond ? windowScale * drawnBeyond : windowScale;
        var scales = _available.Value;
        foreach (var s in scales)
            if (s * (1f + Slack) >= need) return s;
        return scales[^1];
    }

    /// <summary>True when a picture drawn this much beyond its own size needs more than the window's scale.</summary>
    public static bool IsEnlarged(float drawnBeyond) => drawnBeyond > EnlargedBeyond;

    /// <summary>The file of a resource path at a scale, whether it exists or not.</summary>
    public string FileOf(string path, float scale)
    {
        var relative = path + ".png";
        return scale == 1f ? Path.Combine(_root, relative) : Path.Combine(_root, FolderOf(scale), relative);
    }

    /// <summary>"2x", "1.5x": the folder of a scale.</summary>
    public static string FolderOf(float scale) => scale.ToString("0.###", CultureInfo.InvariantCulture) + "x";

    private static float[] Find(string root)
    {
        var found = new List<float> { 1f };
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(root))
            {
                var name = Path.GetFileName(dir);
                if (ScaleFolder().IsMatch(name)
                    && float.TryParse(name.AsSpan(0, name.Length - 1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s))
                    found.Add(s);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Normalise(found);
    }

    /// <summary>1 and the scales from 1 to 8, each once, smallest first.</summary>
    // Loops rather than LINQ: LINQ over floats is generic code that the start would have to compile first.
    private static float[] Normalise(IReadOnlyList<float> scales)
    {
        var kept = new float[scales.Count + 1];
        var n = 0;
        kept[n++] = 1f;
        for (var i = 0; i < scales.Count; i++)
        {
            var s = scales[i];
            if (!(s >= 1f && s <= 8f)) continue;
            var at = 0;
            while (at < n && kept[at] < s) at++;
            if (at < n && kept[at] == s) continue;
            Array.Copy(kept, at, kept, at + 1, n - at);
            kept[at] = s;
            n++;
        }
        var result = new float[n];
        Array.Copy(kept, result, n);
        return result;
    }

    [GeneratedRegex(@"^[1-8](\.[0-9]{1,3})?x$")]
    private static partial Regex ScaleFolder();
}
