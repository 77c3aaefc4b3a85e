namespace Parade.Game.Sandbox;

/// <summary>
/// Data asset wrapping one ability record. Content gives it as a nested object on the fighter
/// (<c>"abilities": [ { "ability": { "name": "Slash", ... } } ]</c>).
/// </summary>
public sealed class AbilityObject
{
    public ASAbility ability;

    /// <summary>For content files: an ability with every field at its default.</summary>
    public AbilityObject() => ability = new ASAbility();

    public AbilityObject(ASAbility ability) => this.ability = ability;
}
