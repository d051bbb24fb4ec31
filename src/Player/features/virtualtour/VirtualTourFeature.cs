namespace Qelvane;

/// <summary>
/// A virtual tour as the host describes it in JSON: field names are the JSON keys. Plain data; absent keys keep
/// the defaults (false, 0, no text, no list, no map).
/// </summary>
public class VirtualTourFeature
{
    public bool loop;
    public bool autoplayEnabled;
    public bool startInVR;
    public bool disableVR;
    public string? controlsType;
    public string? completedCaption;
    public string? helpImagePath;
    public List<TourEntry>? tourEntries;

    /// <summary>One entry of the tour: content the host shows, its captions, its countdown and its action texts.</summary>
    public class TourEntry
    {
        public int duration;
        public int transitionSpeed;
        public string? caption;
        public string? subtitle;
        public string? contentId;
        public Dictionary<string, string?>? content_mapped_triggers;
        public string? content_token;
        public string? startActions;
        public bool showLoader;
    }
}
