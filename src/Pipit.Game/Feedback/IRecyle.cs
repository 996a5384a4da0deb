namespace Pipit.Game.Feedback;

/// <summary>A component that resets itself when its pooled object is reused and released.</summary>
public interface IRecyle
{
    /// <summary>After the object has been made active for reuse.</summary>
    void Restart();

    /// <summary>After the object has been made inactive on release.</summary>
    void Shutdown();
}
