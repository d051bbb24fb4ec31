using InterfaceProbe;

// Opens a window on one of the player's interfaces built in code, runs it on the fixed frame step and writes the last
// frame as a PNG; prints "fill F" with the gazed radial button's fill at the end.
// Usage: InterfaceProbe --out FILE --view tour|panorama [--frames N] [--lens]
return ProbeProgram.Run(args);
