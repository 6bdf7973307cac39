/*
 * Holds the wording of the ten story objectives as plain data, with no logic of its own.
 */
namespace Dusklight.Game;

/// <summary>The objective typed out when each story level starts; entry i belongs to level i + 1.</summary>
public static class ObjectiveTexts
{
    /// <summary>
    /// Index with the level number minus one: level 4 reads Levels[3], the candles, while level 0
    /// or 11 throws IndexOutOfRangeException. The readonly keyword fixes the array reference, not
    /// its entries. Item counts such as "five candles" are plain words, so they follow a changed
    /// level only if edited here.
    /// </summary>
    public static readonly string[] Levels =
    [
        "Find the gate key the ice-cream man dropped near the square, then open the locked gate up Mill Lane with it.",
        "Find the three torn photographs in the gardens and allotments off Main Road. Someone is walking there.",
        "Find the teddy, the toy car, the football and the rubber duck the children left in and around the park.",
        "Find the five candles still burning behind the houses and garages before your torch dies.",
        "Find the three ice-cream tubs behind the parlour and load them back into the van at the kerb.",
        "Find the builder's hammer, wrench and drill on the building site, then shoot the zombie there.",
        "Find the four medicine bottles in the back gardens by the allotments, then put the zombie down.",
        "Find the radio's two valves and two speakers around the park, then shoot the zombie in its corner.",
        "Find the five fuses dropped round the garages, then shoot the zombie at the back gate.",
        "Find the four pieces of the music box near the square, then shoot the zombie at the memorial.",
    ];
}
