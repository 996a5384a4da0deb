using Raylib_cs;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using static Raylib_cs.Raylib;

namespace Pipit.Engine.Raylib;

/// <summary>
/// The draw stage: the world's pictures and fonts, the scene drawer, and whether a new picture is
/// due. A still screen costs no rasterising: a picture is drawn only when something on it changed.
/// </summary>
internal sealed class SceneView : IDisposable
{
    // A still screen is presented again now and then, in case a window without a compositor lost
    // its picture; each present costs a full software rasterising, so seldom. Where the window's
    // exposures are seen (X11), a lost picture is drawn again at once, and the refresh is only a net.
    private static readonly TimeSpan IdleRefresh = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan ExposedRefresh = TimeSpan.FromSeconds(120);

    private readonly World _world;
    private readonly DebugLog _log;
    private readonly TextureCache _textures;
    private readonly FontCache _fonts;
    private readonly SceneDrawer _drawer;
    private Scene? _picturesAskedFor;
    private long _drawnChangeCount = -1;
    private TimeSpan _lastDraw;
    private bool _cursorIsHand;

    public SceneView(World world, DebugLog log, TimeSpan now)
    {
        _world = world;
        _log = log;
        _textures = new TextureCache(log, world.Resources);
        _fonts = new FontCache(world.Resources, log);
        _drawer = new SceneDrawer(world, _textures, _fonts);
        _lastDraw = now;
    }

    /// <summary>Called when a new scene has started, before the heap is trimmed: the host frees what only the left scene used.</summary>
    public Action? SceneLeft { get; set; }

    /// <summary>What the window holds, for the --stats samples.</summary>
    public string Holdings(IWindowAudio audio)
        => $"textures={_textures.Count} fonts={_fonts.Count} sounds={audio.SoundCount} sound_mb={audio.SoundBytes / 1048576.0:0.0} voices={audio.VoiceCount} components={_world.LiveComponentCount} delayed={_world.Bus.PendingDelayedCount}";

    /// <summary>Pictures still being read or uploaded.</summary>
    public int PicturesPending => _textures.Pending;

    /// <summary>Whether the last picture had every texture it asked for.</summary>
    public bool Complete => _textures.Missed == 0;

    /// <summary>Pictures follow the view's size: a larger view gets larger pictures, swapped in as they are ready.</summary>
    public void FollowView((float X, float Y, float Width, float Height) viewport)
    {
        var scale = PictureScales.WindowScale(viewport.Width);
        if (scale == _textures.WindowScale) return;
        _textures.SetWindowScale(scale);
        _log.Write(FormattableString.Invariant($"view {viewport.Width:0}x{viewport.Height:0}: pictures for {scale:0.##} times 1280x720"));
    }

    /// <summary>After the world's frame: pictures asked for and uploaded, the drawer's own motion, the cursor; true when any of it changed the picture.</summary>
    public bool Advance(float delta, bool pointerForced)
    {
        // A new scene asks for all its pictures before its first frame, and what is decoded already is uploaded whole for it.
        TimeSpan? budget = null;
        if (_world.Scenes.ActiveScene != _picturesAskedFor)
        {
            // The left scene's textures were freed as this one started, and its sounds go now (the first
            // scene left none: its frame is not held up); then the heaps give back what they held.
            if (_picturesAskedFor is not null)
            {
                SceneLeft?.Invoke();
                if (HeapTrim.Run() is { } collected) _log.Write(collected);
            }
            _picturesAskedFor = _world.Scenes.ActiveScene;
            _drawer.RequestPictures();
            budget = TextureCache.FirstFrameBudget;
        }
        var uploaded = _textures.UploadDecoded(budget);
        var drawerChanged = _drawer.Advance(delta);
        UpdateCursor(pointerForced);
        return uploaded > 0 || drawerChanged;
    }

    /// <summary>Whether a new picture is due: something changed, the scene changed since the last one, or a still screen is due its refresh.</summary>
    public bool Due(bool changed, long sceneChanges, TimeSpan now)
        => changed || sceneChanges != _drawnChangeCount || now - _lastDraw > (ExposuresSeen ? ExposedRefresh : IdleRefresh);

    /// <summary>Set when the window's exposures are seen: the still screen's refresh is then rare.</summary>
    public bool ExposuresSeen { get; set; }

    /// <summary>The picture of <paramref name="sceneChanges"/> was presented.</summary>
    public void Drawn(long sceneChanges, TimeSpan now)
    {
        _drawnChangeCount = sceneChanges;
        _lastDraw = now;
    }

    /// <summary>The next pass draws a new picture whatever changed.</summary>
    public void Forget() => _drawnChangeCount = -1;

    /// <summary>Draws the scene over the view's colour, clipped to the view.</summary>
    public void Draw((float X, float Y, float Width, float Height) v, Color background)
    {
        BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        _textures.Missed = 0;
        _drawer.Draw(v, background);
        EndScissorMode();
    }

    private void UpdateCursor(bool pointerForced)
    {
        var hand = _drawer.ShowsPointingHand && !pointerForced;
        if (hand == _cursorIsHand) return;
        _cursorIsHand = hand;
        SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    public void Dispose()
    {
        _drawer.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }
}
