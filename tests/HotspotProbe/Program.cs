using HotspotProbe;

// Opens a window on a scene with two hotspots built in code, runs it and writes the last frame as a PNG.
// Prints one line per hotspot: "button NAME X Y" with the pixel where the camera projects its button (origin bottom-left).
// Usage: HotspotProbe --out FILE [--frames N]
return ProbeProgram.Run(args);
