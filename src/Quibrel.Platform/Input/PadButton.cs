namespace Quibrel.Platform.Input;

/// <summary>
/// The gamepad buttons the game reads, whatever the controller calls them: the D-pad's four
/// directions (the left stick counts as the D-pad), A the bottom face button, B the right one,
/// Start and Select the two in the middle.
/// </summary>
public enum PadButton { Up, Down, Left, Right, A, B, Start, Select }
