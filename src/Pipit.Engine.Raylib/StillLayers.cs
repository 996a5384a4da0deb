using Pipit.Engine.Resources;

namespace Pipit.Engine.Raylib;

/// <summary>
/// Decides when the bottom of a scene that stays the same from frame to frame (its opaque
/// background and the pictures and panels laid straight on it, up to the first text or moving
/// piece) is drawn once into a held copy and copied from there, instead of being drawn again
/// every frame. The software renderer's cost is pixels: a board as large as half the window costs
/// as much as the background under it, and the copy costs no more than the background alone.
/// Only the leading objects that have had the same pictures in the same places for two frames are
/// held; anything that changes among them, or any picture made or freed, lets the copy go, and a
/// new copy is made at most every <see cref="FramesBetweenCopies"/> frames, so that a piece that
/// keeps changing costs at most one extra copy now and then.
/// </summary>
internal sealed class StillLayers
{
    public const int FramesBetweenCopies = 30;

    /// <summary>One drawn picture or panel (<paramref name="Piece"/>, the component): everything its pixels depend on. <paramref name="Object"/> is its object's place in the drawing order.</summary>
    internal readonly record struct Layer(int Object, object Piece, Sprite? Sprite, float X, float Y, float Width, float Height, Color Tint, float Radius, bool PreserveAspect);

    /// <summary>What else the held pixels depend on: the pictures' textures (any made or freed) and the view.</summary>
    internal readonly record struct Stamp(int Textures, float X, float Y, float Width, float Height);

    private List<Layer> _last = new();
    private List<Layer> _scratch = new();
    private readonly List<Layer> _held = new();
    private int _heldObjects;
    private Stamp _heldStamp;
    private long _frame;
    private long _lastCopy = long.MinValue / 2;

    /// <summary>How many leading objects the held copy stands for now (0: none).</summary>
    public int HeldObjects => _heldObjects;

    /// <summary>
    /// One frame's plan. <paramref name="layers"/> are the pictures and panels of the first
    /// <paramref name="runObjects"/> objects (those drawing nothing else), in order. Returns how many
    /// leading objects to take from the held copy instead of drawing them (0: draw everything), and
    /// whether the copy must be made from them first.
    /// </summary>
    public (int Objects, bool Make) Plan(List<Layer> layers, int runObjects, Stamp stamp)
    {
        _frame++;
        var same = 0;
        while (same < layers.Count && same < _last.Count && layers[same] == _last[same]) same++;
        var stableObjects = same == layers.Count ? runObjects : layers[same].Object;
        _scratch.Clear();
        _scratch.AddRange(layers);
        (_last, _scratch) = (_scratch, _last);

        var valid = _heldObjects > 0 && stamp == _heldStamp && _heldObjects <= runObjects && layers.Count >= _held.Count
            && (layers.Count == _held.Count || layers[_held.Count].Object >= _heldObjects);
        for (var i = 0; valid && i < _held.Count; i++) valid = layers[i] == _held[i];

        var stableLayers = 0;
        while (stableLayers < layers.Count && layers[stableLayers].Object < stableObjects) stableLayers++;
        // The background alone is drawn as cheaply as it is copied: a copy is worth it with one layer more.
        var worth = stableLayers >= 2 && stableObjects > (valid ? _heldObjects : 0);
        if (worth && _frame - _lastCopy >= FramesBetweenCopies)
        {
            _held.Clear();
            for (var i = 0; i < stableLayers; i++) _held.Add(layers[i]);
            _heldObjects = stableObjects;
            _heldStamp = stamp;
            _lastCopy = _frame;
            return (_heldObjects, true);
        }
        if (valid) return (_heldObjects, false);
        Forget();
        return (0, false);
    }

    /// <summary>The held copy is gone (its texture freed or made anew): the next plan starts over.</summary>
    public void Forget()
    {
        _held.Clear();
        _heldObjects = 0;
    }
}
