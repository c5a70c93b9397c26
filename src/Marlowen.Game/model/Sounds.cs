namespace Marlowen.Game.Model;

/// <summary>The click sound the dialogs play; the sound component implements it.</summary>
public interface IButtonSound
{
    void ButtonSound();
}

/// <summary>The game's sounds as the result screen plays them.</summary>
public interface IFailedSound
{
    /// <summary>The sound of a lost run.</summary>
    void PlayFailedSound();
}
