namespace Haulpad.Engine;

/// <summary>Marks an on-screen control that is held to drive or fly (a pedal, a steering arrow, a joystick).
/// While one is on screen the arrow keys drive, so keyboard navigation of the buttons stands aside.</summary>
public interface IHoldControl { }
