using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The stepping both shop carousels share: models are the children of the component's object.</summary>
internal static class WeaponCarousel
{
    /// <summary>One entry per child, in child order, all switched off but the first.</summary>
    public static SceneObject[] Build(SceneObject owner)
    {
        var t = owner.Transform;
        var list = new SceneObject[t.ChildCount];
        for (int i = 0; i < list.Length; i++) list[i] = t.GetChild(i).Owner;
        foreach (var entry in list) entry.SetActive(false);
        if (list.Length > 0 && list[0].IsAlive()) list[0].SetActive(true);
        return list;
    }

    /// <summary>Switches the current model off and returns the next position, wrapping at both ends.</summary>
    public static int StepFrom(SceneObject[] list, int index, bool left)
    {
        Show(list, index, false);
        if (left) return index - 1 < 0 ? list.Length - 1 : index - 1;
        return index + 1 >= list.Length ? 0 : index + 1;
    }

    public static void Show(SceneObject[] list, int index, bool on)
    {
        if (index >= 0 && index < list.Length && list[index].IsAlive()) list[index].SetActive(on);
    }

    public static void Confirm(EngineHost engine, int index)
    {
        engine.Store.SetInt(SettingsKeys.WeaponSelected, index);
        engine.Scenes.LoadScene(GameBuildList.LevelSelection);
    }
}
