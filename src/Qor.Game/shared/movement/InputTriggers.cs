namespace Qor.SL;

/// <summary>One-shot actions a simulated body may be asked for.</summary>
public enum InputTriggers
{
    JumpForward = 0,
    JumpUp = 1,
    DodgeForward = 2,
    DodgeBack = 3,
    DodgeRight = 4,
    DodgeLeft = 5,
    ClimbUp = 6,
    ClimbDown = 7,
    UseSelectedItem = 8,
    BaseAttack = 9,
    Block = 10,
}
