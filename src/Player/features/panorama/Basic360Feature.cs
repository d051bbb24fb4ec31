namespace Qelvane;

/// <summary>
/// A 360-degree panorama tour as the host describes it in JSON: field names are the JSON keys. Plain data; the stop
/// map keeps the key order of the text, so its first key names the first stop.
/// </summary>
public class Basic360Feature
{
    public bool cacheOldTextures;
    public OrderedDictionary<string, Basic360Stop?>? availableStops;
    public string? customAnnotationImagePath;
    public bool hideHotspotTitles;

    /// <summary>One panorama: an equirectangular image on a sphere, or six face images on a cube.</summary>
    public class Basic360Stop
    {
        public bool isEquirectangular;
        public string? cubeFront;
        public string? cubeRight;
        public string? cubeBack;
        public string? cubeLeft;
        public string? cubeUp;
        public string? cubeDown;
        public string? equirectangularImage;
        public List<Basic360Annotation?>? annotations;
    }

    /// <summary>A hotspot of a stop; the coordinates are decimal numbers (as numbers or as text), each from -1 to 1.</summary>
    public class Basic360Annotation
    {
        public string? title { get; set; }
        public string? uid { get; set; }
        [System.Text.Json.Serialization.JsonConverter(typeof(NumberOrTextConverter))]
        public string? x_coor { get; set; }
        [System.Text.Json.Serialization.JsonConverter(typeof(NumberOrTextConverter))]
        public string? y_coor { get; set; }
    }
}
