namespace Client.Tests.AmrnbEncoderTests;

/// <summary>A test that needs the reference library and the speech tools; skipped, with the reason, without them.</summary>
internal sealed class SpeechPeersFactAttribute : FactAttribute
{
    public SpeechPeersFactAttribute()
    {
        if (!ReferenceCodec.Available)
            Skip = "the reference AMR-NB library (libopencore-amrnb0) is not installed";
        else if (!SpeechCorpus.ToolsAvailable)
            Skip = "espeak-ng and sox are needed to make test speech";
    }
}

/// <summary>A test that needs only the reference library.</summary>
internal sealed class ReferenceCodecFactAttribute : FactAttribute
{
    public ReferenceCodecFactAttribute()
    {
        if (!ReferenceCodec.Available)
            Skip = "the reference AMR-NB library (libopencore-amrnb0) is not installed";
    }
}
