namespace Dusklight.Game;

/// <summary>The objective typed out when each story level starts; entry i belongs to level i + 1.</summary>
public static class ObjectiveTexts
{
    public static readonly string[] Levels =
    [
        "Find the key the ice-cream man dropped and bring it to the locked door.",
        "Collect the three torn photographs scattered around the houses.",
        "Find the four toys the children left behind before the battery dies.",
        "Gather the five candles and keep away from the walking dead.",
        "Find the parcels and load them onto the truck at the gate.",
        "Collect the fuses, then shoot the zombie that guards the yard.",
        "Find the medicine bottles, then put the zombie down.",
        "Collect the radio parts, then shoot the zombie in the square.",
        "Find the lost tickets, then end the zombie by the ice-cream van.",
        "Gather the last pieces of the music box, then shoot the ice-cream man's zombie.",
    ];
}
