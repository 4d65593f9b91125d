namespace Engine.Input;

/// <summary>The keys the game and its debug aids read.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    W,
    A,
    S,
    D,
    R,
    P,
    F1,
    F2,
    F3,
    F5,
    F11,
    F12,
    KeypadEnter,
    LeftAlt,
    RightAlt,
    Count,
}
