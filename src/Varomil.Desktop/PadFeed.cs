using Microsoft.Xna.Framework.Input;
using Varomil.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Varomil.Desktop;

/// <summary>
/// Turns MonoGame's gamepad state (SDL game controllers underneath) into the engine's four pad
/// snapshots once per frame. Pads come and go at any moment: each frame asks every slot afresh.
/// The stick is passed on raw (the game applies its own dead zone); a trigger counts as a button
/// once pulled half way. Without window focus a pad stays connected but holds nothing, as the
/// keyboard does.
/// </summary>
internal static class PadFeed
{
    public const float TriggerPull = 0.5f;

    private static readonly (Buttons From, PadButton To)[] ButtonMap =
    [
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.LeftShoulder, PadButton.LeftShoulder), (Buttons.RightShoulder, PadButton.RightShoulder),
        (Buttons.Start, PadButton.Start), (Buttons.Back, PadButton.Back),
    ];

    /// <summary>Feeds every pad slot from the system's current state.</summary>
    public static void FeedAll(Gamepads pads, bool focused)
    {
        for (int i = 0; i < Gamepads.MaxPads; i++)
        {
            GamePadState state;
            try { state = GamePad.GetState(i, GamePadDeadZone.None, GamePadDeadZone.None); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
            {
                state = default; // no controller support on this system: no pads
            }
            Feed(pads[i], state, focused);
        }
    }

    /// <summary>Feeds one pad from one state.</summary>
    public static void Feed(Gamepad pad, in GamePadState state, bool focused)
    {
        pad.SetConnected(state.IsConnected);
        if (!state.IsConnected) return;
        for (int i = 0; i < ButtonMap.Length; i++)
            pad.SetButton(ButtonMap[i].To, focused && (state.Buttons.Buttons & ButtonMap[i].From) != 0);
        GamePadDPad d = state.DPad;
        pad.SetButton(PadButton.DPadLeft, focused && d.Left == ButtonState.Pressed);
        pad.SetButton(PadButton.DPadRight, focused && d.Right == ButtonState.Pressed);
        pad.SetButton(PadButton.DPadUp, focused && d.Up == ButtonState.Pressed);
        pad.SetButton(PadButton.DPadDown, focused && d.Down == ButtonState.Pressed);
        pad.SetButton(PadButton.LeftTrigger, focused && state.Triggers.Left >= TriggerPull);
        pad.SetButton(PadButton.RightTrigger, focused && state.Triggers.Right >= TriggerPull);
        var stick = state.ThumbSticks.Left;
        pad.SetLeftStick(focused ? new Vector2(stick.X, stick.Y) : Vector2.Zero);
    }
}
