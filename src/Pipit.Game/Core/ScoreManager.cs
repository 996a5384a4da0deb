using Pipit.Engine;
using Pipit.Engine.UI;

namespace Pipit.Game.Core;

/// <summary>
/// The question counter of the game scene ("0/5" to "5/5"). GameDecider counts each question as
/// it begins, so the sixth count, the question that would follow the fifth, opens the sticker book.
/// It lives with the game scene: every visit counts from 0.
/// </summary>
public sealed class ScoreManager : Component
{
    public const int QuestionsPerRound = 5;

    public static ScoreManager? Instance;

    public TextLabel? tmp;
    public int questionNumber;

    public static ScoreManager? Live => Singleton.Live(Instance);

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this, surviveSceneLoads: false);
        questionNumber = 0;
        tmp = GetComponent<TextLabel>();
    }

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    public void increaseQuestionNumber()
    {
        questionNumber++;
        if (questionNumber > QuestionsPerRound)
        {
            World.Scenes.LoadScene(SceneNames.StickerScene);
            questionNumber = 0;
        }
        if (tmp != null) tmp.Text = questionNumber + "/" + QuestionsPerRound;
    }

    /// <summary>Back to 0; the label keeps what it shows until the next count.</summary>
    public void resetQuestionNumber() => questionNumber = 0;
}
