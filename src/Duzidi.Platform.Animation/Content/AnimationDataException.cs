namespace Duzidi.Platform.Animation;

/// <summary>A clip or controller file that does not parse; the message names the file, the place in it and the reason.</summary>
public sealed class AnimationDataException : Exception
{
    public AnimationDataException(string message)
        : base(message)
    {
    }

    public AnimationDataException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public AnimationDataException()
    {
    }
}
