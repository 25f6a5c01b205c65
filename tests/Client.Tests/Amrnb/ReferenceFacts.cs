namespace Client.Tests.Amrnb;

/// <summary>A fact that needs the reference library; skipped with the reason when it is missing.</summary>
public sealed class ReferenceFactAttribute : FactAttribute
{
    public ReferenceFactAttribute()
    {
        if (!ReferenceCodec.Available)
        {
            Skip = ReferenceCodec.MissingReason;
        }
    }
}

/// <summary>A theory that needs the reference library; skipped with the reason when it is missing.</summary>
public sealed class ReferenceTheoryAttribute : TheoryAttribute
{
    public ReferenceTheoryAttribute()
    {
        if (!ReferenceCodec.Available)
        {
            Skip = ReferenceCodec.MissingReason;
        }
    }
}

/// <summary>A fact that needs the reference library, espeak-ng and sox.</summary>
public sealed class SpeechFactAttribute : FactAttribute
{
    public SpeechFactAttribute()
    {
        if (!ReferenceCodec.Available)
        {
            Skip = ReferenceCodec.MissingReason;
        }
        else if (!TestSpeech.Available)
        {
            Skip = TestSpeech.MissingReason;
        }
    }
}
