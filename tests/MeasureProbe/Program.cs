using MeasureProbe;

// Opens a window on a box scene with the measurement overlay switched on, runs it and writes the last frame as a PNG.
// Prints one line per dimension line: "line NAME X Y LABEL" with the pixel where the camera projects the middle of the
// line (origin bottom-left) and the text of its label, "ends NAME X1 Y1 X2 Y2" with the projected ends of the line,
// and "label NAME X Y" with the projected label position.
// Usage: MeasureProbe --out FILE [--frames N]
return ProbeProgram.Run(args);
