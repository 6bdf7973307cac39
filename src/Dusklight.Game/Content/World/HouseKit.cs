using System.Numerics;
using static Dusklight.Game.PrimitiveKind;
using static Dusklight.Game.WorldMaterial;

namespace Dusklight.Game;

/// <summary>
/// A house on its lot, 16 wide and 24 deep: front garden behind a fence or hedge, the house with
/// its door, windows (some lit), steep roof and chimney, side passages, and a back garden with a
/// tree or a shed behind tall panels with a back gate. The lot's frame has its origin on the
/// pavement edge at the middle of the lot, +Z running away from the street.
/// </summary>
internal static class HouseKit
{
    public const float LotWidth = 16f;
    public const float LotDepth = 24f;
    public const float HouseFront = 6f;
    public const float HouseDepth = 8f;
    public const float HouseHalfWidth = 5f;

    public static void Lot(NeighbourhoodPlan w, string id, Vector3 front, float yaw, uint v, bool fenceLeft)
    {
        var garden = new PropPlan(id + " Garden", front, yaw);
        var house = new PropPlan(id + " House", front, yaw);
        bool twoStorey = v % 3 != 0;
        float wall = twoStorey ? 5.6f : 3.1f;
        var wallMat = ((v >> 2) % 5) switch { 0 => BrickRed, 1 => BrickBrown, 2 => PaintCream, 3 => PaintGrey, _ => BrickRed };
        var roofMat = ((v >> 5) % 3) switch { 0 => RoofSlate, 1 => RoofTile, _ => RoofMoss };
        float doorU = ((v >> 7) % 3) switch { 0 => 0f, 1 => -2.6f, _ => 2.6f };
        var doorMat = ((v >> 9) % 3) switch { 0 => Door, 1 => DoorRed, _ => DoorGreen };

        // Grounds: grass front and back, a path from the gate to the door, gravel side passages.
        garden.Part(PrimitiveKind.Plane, Grass, new Vector3(0f, 0.02f, 3.1f), new Vector3(LotWidth, 1f, 5.8f));
        garden.Part(PrimitiveKind.Plane, Grass, new Vector3(0f, 0.02f, 19f), new Vector3(LotWidth, 1f, 10f));
        garden.Part(PrimitiveKind.Plane, Gravel, new Vector3(6.5f, 0.025f, 10f), new Vector3(3f, 1f, 8f));
        garden.Part(PrimitiveKind.Plane, Gravel, new Vector3(-6.5f, 0.025f, 10f), new Vector3(3f, 1f, 8f));
        garden.Part(Box, Pavement, new Vector3(doorU, 0.03f, 3.1f), new Vector3(1.3f, 0.06f, 5.8f));

        // Front boundary with a gate gap at the path.
        var style = ((v >> 11) % 4) switch { 0 => FenceStyle.Picket, 1 => FenceStyle.PicketWood, 2 => FenceStyle.Hedge, _ => FenceStyle.Picket };
        float frontLine = style == FenceStyle.Hedge ? 0.6f : 0.35f;
        PropKit.Fence(garden, new Vector3(-7.9f, 0f, frontLine), new Vector3(doorU - 0.85f, 0f, frontLine), style);
        PropKit.Fence(garden, new Vector3(doorU + 0.85f, 0f, frontLine), new Vector3(7.9f, 0f, frontLine), style);
        // Low hedge between front gardens; tall panels between back gardens, a gate in the back fence.
        PropKit.Fence(garden, new Vector3(7.65f, 0f, 1.1f), new Vector3(7.65f, 0f, 5.8f), FenceStyle.Hedge);
        PropKit.Fence(garden, new Vector3(7.9f, 0f, 14.2f), new Vector3(7.9f, 0f, 23.9f), FenceStyle.Panel);
        if (fenceLeft)
        {
            PropKit.Fence(garden, new Vector3(-7.65f, 0f, 1.1f), new Vector3(-7.65f, 0f, 5.8f), FenceStyle.Hedge);
            PropKit.Fence(garden, new Vector3(-7.9f, 0f, 14.2f), new Vector3(-7.9f, 0f, 23.9f), FenceStyle.Panel);
        }
        PropKit.Fence(garden, new Vector3(-7.9f, 0f, 23.9f), new Vector3(1.9f, 0f, 23.9f), FenceStyle.Panel);
        PropKit.Fence(garden, new Vector3(3.7f, 0f, 23.9f), new Vector3(7.9f, 0f, 23.9f), FenceStyle.Panel);
        w.Props.Add(garden);

        // The house.
        float back = HouseFront + HouseDepth;
        float mid = HouseFront + HouseDepth / 2f;
        house.Block(wallMat, new Vector3(0f, wall / 2f, mid), new Vector3(HouseHalfWidth * 2f, wall, HouseDepth));
        house.Part(Box, Stone, new Vector3(0f, 0.2f, mid), new Vector3(HouseHalfWidth * 2f + 0.12f, 0.4f, HouseDepth + 0.12f));
        if (twoStorey) house.Part(Box, Stone, new Vector3(0f, 2.95f, mid), new Vector3(HouseHalfWidth * 2f + 0.08f, 0.12f, HouseDepth + 0.08f));
        // Steep gable: a turned square prism in the wall colour, covered by two slabs of roofing.
        float half = HouseDepth / 2f;
        float diamond = half * MathF.Sqrt(2f);
        house.Part(Box, wallMat, new Vector3(0f, wall, mid), new Vector3(HouseHalfWidth * 2f - 0.02f, diamond, diamond), PropKit.AboutX(45f));
        float slope = half * MathF.Sqrt(2f) + 0.55f;
        float n = 0.09f / MathF.Sqrt(2f);
        house.Part(Box, roofMat, new Vector3(0f, wall + half / 2f + n - 0.12f, HouseFront + half / 2f - n - 0.12f), new Vector3(HouseHalfWidth * 2f + 0.6f, 0.18f, slope), PropKit.AboutX(-45f));
        house.Part(Box, roofMat, new Vector3(0f, wall + half / 2f + n - 0.12f, back - half / 2f + n + 0.12f), new Vector3(HouseHalfWidth * 2f + 0.6f, 0.18f, slope), PropKit.AboutX(45f));
        house.Part(Box, roofMat, new Vector3(0f, wall + half + 0.05f, mid), new Vector3(HouseHalfWidth * 2f + 0.62f, 0.16f, 0.3f));
        float chimneyU = (v >> 13) % 2 == 0 ? 3.2f : -3.2f;
        house.Part(Box, Chimney, new Vector3(chimneyU, wall + half - 0.2f, mid + 1.2f), new Vector3(0.8f, 2.8f, 0.8f));
        house.Part(Box, Stone, new Vector3(chimneyU, wall + half + 1.22f, mid + 1.2f), new Vector3(0.95f, 0.14f, 0.95f));

        // Door with frame, step and maybe a porch light.
        house.Part(Box, WindowFrame, new Vector3(doorU, 1.12f, HouseFront - 0.03f), new Vector3(1.4f, 2.34f, 0.06f));
        house.Part(Box, doorMat, new Vector3(doorU, 1.05f, HouseFront - 0.07f), new Vector3(1.1f, 2.1f, 0.08f));
        house.Part(Box, Chrome, new Vector3(doorU + 0.38f, 1.05f, HouseFront - 0.13f), new Vector3(0.08f, 0.08f, 0.05f));
        house.Part(Box, Stone, new Vector3(doorU, 0.08f, HouseFront - 0.35f), new Vector3(1.7f, 0.16f, 0.7f));
        if ((v >> 15) % 3 == 0) house.Part(Box, WindowLit, new Vector3(doorU, 2.55f, HouseFront - 0.1f), new Vector3(0.22f, 0.3f, 0.14f));

        // Windows: front, back and sides, per floor; a few glow.
        int lit = 0;
        float[] floors = twoStorey ? [1.55f, 4.25f] : [1.6f];
        for (int f = 0; f < floors.Length; f++)
        {
            float y = floors[f];
            for (int k = -1; k <= 1; k++)
            {
                float u = k * 3.1f;
                if (f == 0 && MathF.Abs(u - doorU) < 1.6f) continue;
                Window(house, new Vector3(u, y, HouseFront), 0f, Glass(v, lit++));
                Window(house, new Vector3(u, y, back), 180f, Glass(v, lit++));
            }
            Window(house, new Vector3(HouseHalfWidth, y, mid), 90f, Glass(v, lit++));
            Window(house, new Vector3(-HouseHalfWidth, y, mid), -90f, Glass(v, lit++));
        }
        w.Props.Add(house);

        // Back garden: a tree or a shed, the bins by the side passage, and the places to search.
        w.AddPlace(id + " Front Garden", garden.ToWorld(new Vector3(-5.2f, 0f, 3.2f)), yaw);
        w.AddPlace(id + " Front Door", garden.ToWorld(new Vector3(doorU, 0f, HouseFront - 1.2f)), yaw + 180f);
        w.AddPlace(id + " Side Passage", garden.ToWorld(new Vector3(-6.5f, 0f, 12.5f)), yaw);
        w.AddPlace(id + " Back Gate", garden.ToWorld(new Vector3(2.8f, 0f, 25.2f)), yaw + 180f);
        w.Props.Add(PropKit.Bins(id + " Bins", garden.ToWorld(new Vector3(6.1f, 0f, 12.6f)), yaw + 90f, v));
        bool shed = (v >> 17) % 2 == 0;
        if (shed)
        {
            var s = new PropPlan(id + " Shed", garden.ToWorld(new Vector3(4.6f, 0f, 19.8f)), yaw);
            s.Block(Timber, new Vector3(0f, 1.05f, 0f), new Vector3(2.6f, 2.1f, 2.2f));
            s.Part(Box, RoofMoss, new Vector3(0f, 2.2f, 0f), new Vector3(2.9f, 0.12f, 2.6f), PropKit.AboutX(-12f));
            s.Part(Box, DarkTimber, new Vector3(-0.4f, 0.95f, -1.11f), new Vector3(0.8f, 1.8f, 0.04f));
            w.Props.Add(s);
            w.AddPlace(id + " Behind Shed", garden.ToWorld(new Vector3(4.6f, 0f, 22.6f)), yaw + 180f);
            w.AddPlace(id + " Back Garden", garden.ToWorld(new Vector3(-3.5f, 0f, 20.5f)), yaw);
        }
        else
        {
            w.Props.Add(PropKit.Tree(id + " Tree", garden.ToWorld(new Vector3(-4.4f, 0f, 19.6f)), v >> 3));
            // Out past the crown: a pine's lowest boughs hang at eye height, and a player reaching in
            // under them saw nothing but flat green.
            w.AddPlace(id + " Under Tree", garden.ToWorld(new Vector3(-4.4f, 0f, 23f)), yaw);
            w.AddPlace(id + " Back Garden", garden.ToWorld(new Vector3(3.5f, 0f, 18.5f)), yaw);
        }
        if ((v >> 19) % 3 == 0)
            w.Props.Add(PropKit.Tree(id + " Front Tree", garden.ToWorld(new Vector3(4.6f, 0f, 3f)), v >> 5));
    }

    private static WorldMaterial Glass(uint v, int index)
    {
        uint h = PropKit.Hash((int)v, index, 77) % 10;
        return h switch { 0 or 1 => WindowLit, 2 or 3 => WindowDim, _ => WindowDark };
    }

    /// <summary>A window set into the wall face at <paramref name="at"/>, looking out along <paramref name="facing"/> (0 = towards the street).</summary>
    public static void Window(PropPlan p, Vector3 at, float facing, WorldMaterial glass)
    {
        var turn = PropKit.AboutY(facing);
        var outward = Vector3.Transform(-Vector3.UnitZ, turn);
        p.Part(Box, WindowFrame, at + outward * 0.03f, new Vector3(1.45f, 1.45f, 0.06f), turn);
        p.Part(Box, glass, at + outward * 0.07f, new Vector3(1.2f, 1.2f, 0.04f), turn);
        p.Part(Box, WindowFrame, at + outward * 0.1f, new Vector3(1.2f, 0.07f, 0.03f), turn);
        p.Part(Box, WindowFrame, at + outward * 0.1f, new Vector3(0.07f, 1.2f, 0.03f), turn);
        p.Part(Box, Stone, at + outward * 0.12f + new Vector3(0f, -0.76f, 0f), new Vector3(1.6f, 0.1f, 0.22f), turn);
    }
}
