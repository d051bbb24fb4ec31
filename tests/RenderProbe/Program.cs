using RenderProbe;

// Opens a window, draws a small scene for a few frames and writes the last frame as a PNG; with --allocations N it
// first reports the bytes N steady frames allocate on the main thread.
// Usage: RenderProbe --out FILE [--frames N] [--view front|behind] [--allocations N] [--textures thread|frames|at-once]
return ProbeProgram.Run(args);
