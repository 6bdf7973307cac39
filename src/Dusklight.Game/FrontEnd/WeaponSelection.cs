/*
 * Steps through the owner's child models, showing one at a time, and stores the confirmed position
 * before loading level selection.
 */
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>A plain weapon carousel without ownership: steps through its children and confirms one.</summary>
public sealed class WeaponSelection : Behaviour
{
    public SceneObject[] weaponsList = [];
    public int index;

    protected override void OnFirstRun() => weaponsList = WeaponCarousel.Build(Owner);

    public void ToggleLeft() => Step(left: true);

    public void ToggleRight() => Step(left: false);

    private void Step(bool left)
    {
        // On an empty list, a left step from 0 would set index to -1.
        if (weaponsList.Length == 0) return;
        // Hides the old model only; with three models, left from 0 gives 2.
        index = WeaponCarousel.StepFrom(weaponsList, index, left);
        WeaponCarousel.Show(weaponsList, index, true);
    }

    public void Confirm() => WeaponCarousel.Confirm(Engine, index);
}
