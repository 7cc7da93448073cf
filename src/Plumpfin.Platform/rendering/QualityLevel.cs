using System.Text.Json.Serialization;

namespace Plumpfin.Platform.Rendering;

/// <summary>
/// How the 3D pass is drawn. High: at the window's resolution, edges smoothed. Low: at a lower resolution,
/// unsmoothed, for a machine that cannot keep up. Auto: High while the frames fit the display's refresh, stepping
/// down (and back up) by measured draw time. The UI and texts are always drawn at the window's resolution.
/// </summary>
// by name in settings.json and the preferences
[JsonConverter(typeof(JsonStringEnumConverter<QualityLevel>))]
public enum QualityLevel { Auto, High, Low }
