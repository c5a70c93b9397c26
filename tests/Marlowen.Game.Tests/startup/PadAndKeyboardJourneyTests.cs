using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.Startup;

/// <summary>
/// A new player's whole game with a gamepad only, and with the keyboard only: no pointer is ever put down. The focus
/// is walked to each control with the d-pad or the arrows, as a player looking at the screen would.
/// </summary>
public sealed class PadAndKeyboardJourneyTests
{
    public enum Hands
    {
        Gamepad,
        Keyboard,
    }

    private sealed class Player(StartupGame game, Hands hands)
    {
        private UiSystem Ui => UiSystem.Ensure(game.Runtime);

        /// <summary>Holds a button or key for a frame, then lets go for one.</summary>
        private void Tap(GamepadState pad, InputKey key)
        {
            if (hands == Hands.Gamepad)
            {
                game.Host.Pad(pad);
                game.Host.Step();
                game.Host.Pad(GamepadState.None);
            }
            else
            {
                game.Host.Key(key, true);
                game.Host.Step();
                game.Host.Key(key, false);
            }
            game.Host.Step();
        }

        public void Press() => Tap(new GamepadState { Confirm = true }, InputKey.Enter);

        public void Pause() => Tap(new GamepadState { Start = true }, InputKey.Pause);

        public void Back()
        {
            if (hands == Hands.Gamepad)
            {
                Tap(new GamepadState { Back = true }, InputKey.Enter);
            }
            else
            {
                game.Host.Back();
                game.Host.Step(2);
            }
        }

        private void Step(Vector2 dir) => Tap(
            new GamepadState { Up = dir.Y < 0, Down = dir.Y > 0, Left = dir.X < 0, Right = dir.X > 0 },
            dir.Y < 0 ? InputKey.Up : dir.Y > 0 ? InputKey.Down : dir.X < 0 ? InputKey.Left : InputKey.Right);

        /// <summary>Walks the focus to <paramref name="target"/> (by its name, once it shows) and presses it.</summary>
        public void Choose(string target)
        {
            UiControl? goal = null;
            game.StepUntil(() => (goal = game.Runtime.FindAll<UiControl>().Find(c => c.Owner.Name == target && c.IsInteractive)) is not null
                && GameManager.instance?.LoadingObject is not { ActiveInHierarchy: true }
                && GameManager.instance?.WaitingObject is not { ActiveInHierarchy: true }, $"the control {target}");
            for (var moves = 0; Ui.Selected != goal || !Ui.ShowsFocus; moves++)
            {
                Assert.True(moves < 40, $"the focus did not reach {target}: it rests on {Ui.Selected?.Owner.Name}");
                var from = Ui.Selected is { } s && Ui.ShowsFocus ? s.Box.Center : goal!.Box.Center;
                var d = goal!.Box.Center - from;
                // Along the longer way first; the other when that way is level.
                var dir = MathF.Abs(d.Y) > 8 && MathF.Abs(d.Y) >= MathF.Abs(d.X) / 3 ? new Vector2(0, MathF.Sign(d.Y))
                    : MathF.Abs(d.X) > 1 ? new Vector2(MathF.Sign(d.X), 0)
                    : new Vector2(0, 1); // the first press only shows where the focus is
                var before = Ui.Selected;
                Step(dir);
                if (Ui.Selected == before && before != goal && Ui.ShowsFocus)
                {
                    Step(dir.X != 0 ? new Vector2(0, MathF.Sign(d.Y) is 0 ? 1 : MathF.Sign(d.Y)) : new Vector2(MathF.Sign(d.X) is 0 ? 1 : MathF.Sign(d.X), 0));
                }
            }
            Press();
        }
    }

    [Theory]
    [InlineData(Hands.Gamepad)]
    [InlineData(Hands.Keyboard)]
    public void TheWholeGameIsPlayedWithoutThePointer(Hands hands)
    {
        using var game = new StartupGame();
        game.PushAnswer = null; // answered by the player below, not clicked
        var player = new Player(game, hands);
        // Launch and privacy.
        game.StepUntil(() => game.Startup.Policy!.Owner.ActiveInHierarchy, "the privacy notice");
        player.Choose("PrivacyBtn");
        game.StepUntil(() => game.Scene == "Main" || game.Runtime.FindFirst<PushPermissionDialog>() is { IsOpen: true }, "the main menu");
        player.Choose("Deny");
        game.StepUntil(() => game.Scene == "Main" && MainUIScript.instance is not null, "the main menu");

        // The name: typed on the keyboard; a gamepad keeps the one it was given.
        var main = MainUIScript.instance!;
        var given = main.UsernameField!.Text;
        if (hands == Hands.Keyboard)
        {
            player.Choose("UsernameField");
            Assert.True(main.UsernameField.IsFocused);
            game.Host.Backspace(given.Length);
            game.Host.Step();
            game.Host.Type("Keys Only");
            game.Host.Step();
            player.Press(); // Enter ends the typing and sends the name, as Save would
            game.StepUntil(() => GameManager.Scurity.Reading(MetaData.ConstVariable.BackendPlayer.PlayerName) == "Keys Only", "the name saved");
        }

        // A run: the first move of the shield ends the tutorial as a tap would; pause and resume; then a loss.
        player.Choose("Startbutton");
        game.StepUntil(() => game.Scene == "InGame" && PlayerController.instance is not null && GameManager.instance!.LoadingObject is not { ActiveInHierarchy: true }, "the run");
        var shield = InGameManagerScript.Instance!.Shield!;
        var x = shield.Position.X;
        if (hands == Hands.Gamepad)
        {
            game.Host.Tilt(new Vector2(1, 0));
        }
        else
        {
            game.Host.Key(InputKey.D, true);
        }
        game.Host.Step(20);
        game.Host.Tilt(Vector2.Zero);
        game.Host.Key(InputKey.D, false);
        game.Host.Step(30);
        Assert.True(shield.Position.X > x + 0.3f, $"the shield moved right: {x} -> {shield.Position.X}");
        Assert.False(InGameUIScript.instance!.TutorialUI!.IsOpen);
        player.Pause();
        Assert.True(InGameUIScript.instance.PauseUI!.IsOpen);
        Assert.Equal(0, game.Runtime.Clock.Scale);
        player.Pause();
        Assert.False(InGameUIScript.instance.PauseUI.IsOpen);
        // The run comes back after its get-ready count.
        game.StepUntil(() => game.Runtime.Clock.Scale == 1, "the run after the get-ready count");
        var trap = game.Runtime.ActiveScene.Create("trap", tag: "Trap");
        trap.AddComponent<Engine.Physics.CollisionBox>();
        trap.Position = PlayerController.instance!.Owner.Position;
        game.StepClosingAdsUntil(() => InGameUIScript.instance.ResultUI!.IsOpen && HouseAdOverlay.Current?.IsShowing != true, "the result screen");
        game.Host.Step(40);
        player.Choose("LetMeLoseButton");
        game.StepUntil(() => game.Scene == "Main" || game.Runtime.FindAll<UiButton>().Exists(b => b.Owner.Name == "CancelButton" && b.IsInteractive), "the way back");
        if (game.Scene != "Main")
        {
            player.Choose("CancelButton");
        }
        game.StepUntil(() => game.Scene == "Main" && MainUIScript.instance is not null, "the main menu after the run");
        game.Host.Step(3);
        Assert.Equal(1, GameManager.instance!.CountPlayGame);

        // The shop, the league and the settings, each left with the back key.
        main = MainUIScript.instance!;
        foreach (var (button, panel) in new[] { ("StoreButton", main.ShopUI!), ("LeaderButton", main.LeaderUI!), ("SettingButton", main.SettingUI!) })
        {
            player.Choose(button);
            game.Host.Step(2);
            Assert.True(panel.ActiveInHierarchy, $"{button} opens {panel.Name}");
            if (panel == main.SettingUI)
            {
                player.Choose("MotionSwitch");
                Assert.True(PlayerSettings.ReducedMotion);
            }
            player.Back();
            Assert.False(panel.ActiveInHierarchy, $"the back key closes {panel.Name}");
            Assert.True(main.ContainerUI!.ActiveInHierarchy);
        }

        // Quit: the back key on the menu asks, and OK quits.
        player.Back();
        game.Host.Step();
        Assert.True(main.MessageBox!.IsShowing);
        player.Choose("ButtonOk");
        Assert.True(game.Runtime.IsQuitRequested);
        Assert.False(game.Runtime.Input.Pointer.Held);
    }
}
