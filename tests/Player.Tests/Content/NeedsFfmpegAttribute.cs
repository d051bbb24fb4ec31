using Xunit;

using Qelvane;

namespace Player.Tests.Content;

/// <summary>A theory that is skipped, saying why, on a machine without ffmpeg (its fixtures or decoding need it).</summary>
public sealed class NeedsFfmpegTheoryAttribute : TheoryAttribute
{
    public NeedsFfmpegTheoryAttribute()
    {
        if (ContentFixtures.Ffmpeg is null) Skip = "ffmpeg is not installed (apt-get install ffmpeg): this case needs it to make or decode its fixture";
    }
}

/// <summary>A fact that is skipped, saying why, on a machine without ffmpeg.</summary>
public sealed class NeedsFfmpegFactAttribute : FactAttribute
{
    public NeedsFfmpegFactAttribute()
    {
        if (ContentFixtures.Ffmpeg is null) Skip = "ffmpeg is not installed (apt-get install ffmpeg): this case needs it to make or decode its fixture";
    }
}
