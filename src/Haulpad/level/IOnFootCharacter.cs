namespace Haulpad.Level;

/// <summary>What the director needs of the walking character on a body: getting back to idle, with its
/// footsteps silenced. The character component implements it.</summary>
public interface IOnFootCharacter
{
    void up();
}
