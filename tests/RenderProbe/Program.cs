using RenderProbe;

// Opens a window, draws a small scene for a few frames and writes the last frame as a PNG.
// Usage: RenderProbe --out FILE [--frames N] [--view front|behind]
return ProbeProgram.Run(args);
