/*
 * Follows the sticker book's coach in game time, using the StickerBook harness. Opening the book
 * plays a spoken instruction; once the clip's length and idleSeconds have passed, a copy of one
 * tray sticker glides to the page and back, and this repeats until a sticker is taken. The last
 * test checks the sounds when a sticker is placed.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.UI;
using Pipit.Game.Stickers;

namespace Pipit.Game.Tests.Stickers;

/// <summary>A child who cannot read hears what to do in the sticker book and is shown the move until a sticker is taken.</summary>
public sealed class StickerCoachTests
{
    private static StickerCoach Coach(StickerBook book) => book.Host.Get<StickerCoach>("StickerCoach");

    private static SceneObject Hint(StickerBook book) => book.Host.World.FindComponent<StickerCoach>()!.hint!;

    [Fact]
    public void The_book_says_what_to_do_and_after_a_quiet_while_a_sticker_glides_to_the_page_and_back()
    {
        using var book = new StickerBook();
        book.Open();
        var said = book.Host.Audio.Played.Single(e => e.Source == "StickerVoice");
        Assert.Equal("audio/" + StickerSceneBuilder.InstructionClip, said.ClipPath);

        var coach = Coach(book);
        // The clip's length is read from the resource, so another recording does not upset the
        // timing. The move must begin within 0.2 seconds either side of this moment.
        var quiet = book.Host.World.Resources.LoadClip("audio/" + StickerSceneBuilder.InstructionClip).Length + coach.idleSeconds;
        book.Host.Step(quiet - 0.2);
        Assert.False(coach.IsShowing);
        book.Host.RunUntil(() => coach.IsShowing, 0.4, "the move shown");

        // The copy shows a new sticker's picture, reaches the page, and comes back to that sticker.
        var hint = Hint(book);
        // Which sticker the coach picks is not fixed, so it is found by position. Tray places are
        // 2 units apart, so only one can be within 0.1 of the copy.
        var sticker = Assert.Single(book.NewStickers, s => Vector2.Distance(s.Transform.Position.AsVector2(), hint.Transform.Position.AsVector2()) < 0.1f);
        var start = sticker.Transform.Position.AsVector2();
        Assert.Same(book.ShownOn(sticker), hint.Require<SpriteRenderer>().Sprite);
        book.Host.Step(coach.glideSeconds + 0.1);
        Assert.True(book.Host.World.FindComponent<StickerPage>()!.IsOnPage(hint.Transform.Position), "the copy reaches the page");
        book.Host.RunUntil(() => !coach.IsShowing, 3, "the copy goes away");
        Assert.Equal(start, hint.Transform.Position.AsVector2());
        Assert.Equal(StickerBook.TrayPlaces, book.NewStickers.Select(s => s.Transform.Position)); // the real stickers never moved

        book.Host.RunUntil(() => coach.IsShowing, coach.idleSeconds + 0.2, "the move shown again");
    }

    [Fact]
    public void Taking_hold_of_a_sticker_ends_the_showing_for_good()
    {
        using var book = new StickerBook();
        book.Open();
        var coach = Coach(book);
        book.Host.RunUntil(() => coach.IsShowing, 10, "the move shown");

        book.Host.Press("sticker3");
        book.Host.Frame();
        Assert.False(coach.IsShowing);
        book.Host.Release();
        // Nothing was placed, so the book stays open. The first showing came within 10 seconds, so
        // 20 give the coach ample time to start again.
        book.Host.Step(20);
        Assert.False(coach.IsShowing);
    }

    [Fact]
    public void The_chime_of_a_placed_sticker_stays_under_the_praise()
    {
        using var book = new StickerBook();
        book.Open();
        book.Host.Step(3);
        book.PutOnPage("sticker1", new Vector2(1f, 1f));

        // Last is needed for the voice below, which has already spoken the instruction when the
        // book opened.
        var chime = book.Host.Audio.Events.Last(e => e.Source == "StickerSounds");
        Assert.Equal("audio/fx/correct", chime.ClipPath);
        Assert.Equal(Pipit.Game.Feedback.VoiceOverEffects.DuckedVolume, chime.Volume);
        Assert.Equal("audio/" + StickerSceneBuilder.PraiseClip, book.Host.Audio.Played.Last(e => e.Source == "StickerVoice").ClipPath); // says the praise it shows
    }
}
