using System.Collections;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Drawing;
using Pipit.Engine.Input;
using Pipit.Engine.Resources;
using Pipit.Engine.Timing;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Games;
using Pipit.Game.Scenes;

namespace Pipit.Game.Stickers;

/// <summary>
/// The sticker book of one visit: it shows every sticker placed before, offers four new ones on
/// the tray, stores the one the child puts on the page, lets the mascot cheer, and three seconds
/// later moves on to the level screen. One controller per visit; a second one in the same scene
/// removes itself.
/// </summary>
public sealed class StickerController : Component
{
    public const float LeaveDelay = 3f;

    private static StickerController? _instance;

    /// <summary>The controller of the sticker scene now loaded; one left from an earlier visit counts as absent.</summary>
    public static StickerController? Instance => Singleton.Live(_instance);

    public int numberOfStickers;

    /// <summary>The sticker pictures; a sticker's picture index is its place here. Index 0 is never offered.</summary>
    public List<Sprite> stickerObjects = new();

    /// <summary>One sticker: a sprite renderer, a box collider and a DragScript.</summary>
    public SceneObject? stickerPrefab;

    /// <summary>Where the stickers of earlier visits and the new ones go: the new ones are drawn over the old.</summary>
    public SceneObject? placedStickerParent, choiceParent;

    /// <summary>How many stored stickers are read in one frame: the book's first frame stays short however large it is.</summary>
    public const int StoredStickersPerFrame = 200;

    /// <summary>Where the centres of placed stickers can lie, in world units; the book is read until stickers cover it.</summary>
    public Vector2 stickerAreaMin, stickerAreaMax;

    public Animator? anim;
    public SceneObject? character;

    /// <summary>Where the four new stickers wait on the tray, in world units.</summary>
    public Vector3[] choicePositions =
    [
        new(-1.5f, -3f, 0f), new(0.5f, -3f, 0f), new(2.5f, -3f, 0f), new(4.5f, -3f, 0f),
    ];

    /// <summary>What the scene does when a sticker has been stored (a sound, sparkles, a word of praise).</summary>
    public event Action<SceneObject>? StickerStored;

    private readonly List<SceneObject> _choices = new();
    private readonly List<SceneObject> _placed = new();
    private StickerBook? _book;
    private StickerBook.PageReader? _reader;
    private readonly List<SceneObject> _layers = new();
    private bool _stored;

    /// <summary>The four stickers on offer this visit, sticker1 to sticker4.</summary>
    public IReadOnlyList<SceneObject> Choices => _choices;

    /// <summary>The stickers placed on earlier visits that the page shows, in the order placed (drawn a picture at a time where they do not overlap).</summary>
    public IReadOnlyList<SceneObject> PlacedStickers => _placed;

    /// <summary>Whether every stored sticker the page can show is shown (a large book takes a few frames).</summary>
    public bool ShowsAllStored => _reader is null || _reader.Done;

    /// <summary>Whether this visit's sticker has been stored.</summary>
    public bool HasStored => _stored;

    protected override void Awake() => Singleton.Claim(ref _instance, this, surviveSceneLoads: false);

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    protected override void Start()
    {
        Log("stickers started");
        _book = new StickerBook(Children.Family.BookOf(World), World.Log);
        numberOfStickers = _book.Count;
        World.Log.Write(numberOfStickers);
        setupStickersChoices();
        loadSavedSticker();
        anim = character?.GetComponent<Animator>();
        anim?.Play("Idle");
    }

    public void setupStickersChoices()
    {
        World.Random.ReseedFromClock();
        if (stickerPrefab is null) return;
        var last = stickerObjects.Count - 1;
        var offered = Math.Min(choicePositions.Length, last);
        if (offered < choicePositions.Length)
            Log($"only {stickerObjects.Count} sticker pictures: offering {Math.Max(0, offered)} stickers");
        if (offered <= 0) return;

        // Draw them all again until they differ: each is uniform from 1 to the last picture.
        var picks = new int[offered];
        do
        {
            for (var i = 0; i < offered; i++) picks[i] = World.Random.Range(1, last);
        }
        while (picks.Distinct().Count() < offered);

        for (var i = 0; i < offered; i++)
        {
            var sticker = World.Instantiate(stickerPrefab, choicePositions[i], choiceParent);
            sticker.Name = "sticker" + (i + 1);
            sticker.Transform.LocalScale = Vector3.One;
            ShowPicture(sticker, picks[i]);
            sticker.Require<DragScript>().spriteNumber = picks[i];
            if (sticker.GetComponent<TraySticker>() is { } tray) tray.home = choicePositions[i];
            if (sticker.GetComponent<Bob>() is { } bob) bob.phase = i * 0.27f;
            _choices.Add(sticker);
        }
    }

    public void loadSavedSticker()
    {
        if (numberOfStickers <= 0 || stickerPrefab is null || _book is null) return;
        var size = stickerPrefab.Transform.Size;
        var view = new Vector2(Camera.ViewWidth, Camera.ViewHeight) / 2;
        _reader = _book.ReadForPage(numberOfStickers, HasPicture, -view, view, stickerAreaMin, stickerAreaMax, Math.Min(size.X, size.Y));
        ShowMoreStored();
        if (!_reader.Done) StartRoutine(ShowRestOfStored());
    }

    private bool HasPicture(StoredSticker saved)
    {
        if (saved.Picture >= 0 && saved.Picture < stickerObjects.Count) return true;
        Log($"stored sticker {saved.Number} has no picture {saved.Picture}: left out");
        return false;
    }

    /// <summary>A large book is read over a few frames, from the newest sticker down, each older lot drawn under the ones before.</summary>
    private IEnumerator ShowRestOfStored()
    {
        while (_reader is { Done: false })
        {
            yield return null;
            ShowMoreStored();
        }
    }

    private void ShowMoreStored()
    {
        if (_reader is null || stickerPrefab is null) return;
        var lot = _reader.Next(StoredStickersPerFrame);
        if (lot.Count == 0) return;
        // Each lot is older than those shown: its layer goes before theirs in the drawing order.
        var layer = World.CreateObject("stored stickers " + lot[^1].Number + "-" + lot[0].Number, placedStickerParent);
        foreach (var newer in _layers)
        {
            newer.SetParent(null, keepWorldPosition: false);
            newer.SetParent(placedStickerParent, keepWorldPosition: false);
        }
        _layers.Insert(0, layer);
        var oldestFirst = new List<StoredSticker>(lot.Count);
        for (var i = lot.Count - 1; i >= 0; i--) oldestFirst.Add(lot[i]);
        var size = stickerPrefab.Transform.Size;
        // Drawn a picture at a time where no overlap between them says otherwise: the same page, fewer draw calls.
        var placed = new List<(int Number, SceneObject Sticker)>(lot.Count);
        foreach (var saved in StickerDrawOrder.GroupByPicture(oldestFirst, Math.Max(size.X, size.Y)))
        {
            var sticker = World.Instantiate(stickerPrefab, saved.Position, layer);
            sticker.Name = "placed sticker " + saved.Number;
            sticker.Transform.LocalScale = Vector3.One;
            ShowPicture(sticker, saved.Picture);
            // Stickers of earlier visits stay where the child put them.
            Freeze(sticker);
            placed.Add((saved.Number, sticker));
        }
        placed.Sort((a, b) => a.Number.CompareTo(b.Number));
        _placed.InsertRange(0, placed.Select(p => p.Sticker));
    }

    /// <summary>Stores the sticker the child has put on the page and ends the visit. Only the first one of a visit is stored.</summary>
    public void newSaveSticker(SceneObject sticker)
    {
        if (_stored)
        {
            Log("a sticker is already stored this visit");
            return;
        }
        var drag = sticker.GetComponent<DragScript>();
        if (drag is null || _book is null) return;
        _stored = true;
        var n = drag.spriteNumber;
        World.Log.Write(n);
        var p = sticker.Transform.Position;
        // The book gives the number, read with the write: another copy of the game may have stored one since the start.
        var k = _book.Add(n, p);
        if (k > 0) numberOfStickers = k;

        Freeze(sticker);
        foreach (var other in _choices)
            if (other != sticker && other.IsAlive) Dismiss(other);
        anim?.Play("Yes");
        StickerStored?.Invoke(sticker);
        StartRoutine(IdleStats());
    }

    public IEnumerator IdleStats()
    {
        yield return Wait.Seconds(LeaveDelay);
        anim?.Play("Idle");
        World.Log.Write(MainAppManager.Live?.levelNumber ?? 0);
        World.Scenes.LoadScene(SceneNames.LevelScreen);
    }

    private void ShowPicture(SceneObject sticker, int index)
    {
        if (sticker.GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = stickerObjects[index];
    }

    private static void Freeze(SceneObject sticker)
    {
        if (sticker.GetComponent<DragScript>() is { } drag) drag.Enabled = false;
        if (sticker.GetComponent<BoxCollider2D>() is { } collider) collider.Enabled = false;
        if (sticker.GetComponent<TraySticker>() is { } tray) tray.Enabled = false;
        TraySticker.Rest(sticker);
    }

    /// <summary>The stickers not chosen shrink away.</summary>
    private void Dismiss(SceneObject sticker)
    {
        Freeze(sticker);
        sticker.ScaleTo(Vector3.Zero, 0.3f).SetEase(Ease.InOutQuad).OnComplete(() => World.Destroy(sticker));
    }
}
