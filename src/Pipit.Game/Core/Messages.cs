namespace Pipit.Game.Core;

/// <summary>Every message type the game sends or hears on the bus, in one place.</summary>
public static class Msg
{
    // Question loop
    public const string GameDecider = "GameDecider";
    public const string QUESTIONOVER = "QUESTIONOVER";
    public const string OnSceneOver = "OnSceneOver";

    // Start messages of the mini-games (also the game names)
    public const string BubbleGame = "BubbleGame";
    public const string SizeGame = "SizeGame";
    public const string MostLeastGame = "MostLeastGame";
    public const string MissingNumGame = "MissingNumGame";
    public const string NextPatternGame = "NextPatternGame";
    public const string FirstLetterGame = "FirstLetterGame";
    public const string SpellGame = "SpellGame";
    public const string ShapeGame = "ShapeGame";
    public const string NumberMatchGame = "NumberMatchGame";
    public const string ObjectMatchGame = "ObjectMatchGame";
    public const string ColorMatchGame = "ColorMatchGame";
    public const string PatternGame = "PatternGame";

    // Relays of the draggable pieces
    public const string dropNumber = "dropNumber";
    public const string FistLetterDrop = "FistLetterDrop";
    public const string SpellingDrop = "SpellingDrop";
    public const string ShapeGameDown = "ShapeGameDown", ShapeGameDrag = "ShapeGameDrag", ShapeGameUp = "ShapeGameUp";

    /// <summary>A label or picture picked up by a tap was put back untouched: its line goes without a judgement.</summary>
    public const string LinePutBack = "LinePutBack";
    public const string NumberMatchGameDown = "NumberMatchGameDown", NumberMatchGameDrag = "NumberMatchGameDrag", NumberMatchGameUp = "NumberMatchGameUp";
    public const string ObjectMatchGameDown = "ObjectMatchGameDown", ObjectMatchGameDrag = "ObjectMatchGameDrag", ObjectMatchGameUp = "ObjectMatchGameUp";
    public const string ColorMatchGameDown = "ColorMatchGameDown", ColorMatchGameDrag = "ColorMatchGameDrag", ColorMatchGameUp = "ColorMatchGameUp";

    // Audio and feedback
    public const string QuestionAudio = "QuestionAudio";
    public const string OnSingleAudio = "OnSingleAudio";
    public const string PositiveAudio = "PositiveAudio";
    public const string NegativeAudio = "NegativeAudio";
    public const string AUDIOFXCORRECT = "AUDIOFXCORRECT";
    public const string AUDIOFXWRONG = "AUDIOFXWRONG";
    public const string OnCorrect = "OnCorrect";
    public const string OnWrong = "OnWrong";
    public const string OnParticle = "OnParticle";
    public const string PopButton = "PopButton";

    // Parent area
    public const string PARENTGATE = "PARENTGATE";
    public const string PARENTGATEHIDE = "PARENTGATEHIDE";
    public const string OnShakeParent = "OnShakeParent";
    public const string PARENTGATERETURN = "PARENTGATERETURN";
    public const string OnGoToLink = "OnGoToLink";
    public const string RATEUSPOPUP = "RATEUSPOPUP";

    // Advertising
    public const string OnNetWorkCheck = "OnNetWorkCheck";
}

/// <summary>Scene names. The main menu and the level screen are each known by two names.</summary>
public static class SceneNames
{
    public const string Boot = "Boot";
    public const string MainScene = "MainScene";
    public const string MainMenu = "MainMenu";
    public const string LevelScene = "LevelScene";
    public const string LevelScreen = "LevelScreen";
    public const string GameScene = "GameScene";
    public const string StickerScene = "StickerScene";
    public const string WhoIsPlaying = "WhoIsPlaying";
}
