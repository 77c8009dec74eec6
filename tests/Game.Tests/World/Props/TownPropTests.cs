/*
 * Checks how town props leave and return, frame by frame: plain props vanish, wait and grow back,
 * while tree props fall, sink and regrow through the holder they hang under. Each test builds its
 * object, runs a first frame, triggers a state or a cut, then steps a fixed number of frames and
 * reads the transforms. Frame counts within a test add up, so changing one shifts every later
 * check in that test.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using Game.Tests.World.MapObjects;
using LuaCore;

namespace Game.Tests.World.Props;

public sealed class TownPropTests : MapObjectTestBase
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so hundreds of steps add up without
    /// rounding: 4 frames are 1 s and 1200 frames are the 300 s of growth.
    /// </summary>
    private const float Dt = 0.25f;

    private static TerrainObject Prop(float scale = 2)
    {
        var obj = new SceneObject("rock");
        obj.Transform.LocalScale = new Vector3(scale);
        return obj.AddComponent<TerrainObject>();
    }

    /// <summary>A tree prop under its holder, standing at (5, 1, 6) with scale 2 and a heading of 30°.</summary>
    private static (TerrainTreeObject Tree, Transform Holder) TreeProp()
    {
        // The holder carries the position and scale and the tree only its heading, because falling
        // turns the tree itself while sinking and growing act on the holder.
        var holder = new SceneObject("holder");
        holder.Transform.LocalPosition = new Vector3(5, 1, 6);
        holder.Transform.LocalScale = new Vector3(2);
        var tree = new SceneObject("tree");
        tree.Transform.SetParent(holder.Transform, false);
        tree.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var prop = tree.AddComponent<TerrainTreeObject>();
        Frames(1, Dt);
        return (prop, holder.Transform);
    }

    [Fact]
    public void A_removed_prop_stays_away_ten_seconds_then_grows_back_over_three_hundred()
    {
        var prop = Prop();
        Frames(1, Dt);
        prop.SetState(1);
        Frames(1, Dt);
        Assert.Equal(Vector3.Zero, prop.Transform.LocalScale);

        Frames(20, Dt); // 5 s
        prop.SetState(1); // the same state again does not restart the wait
        Frames(21, Dt); // the 41st frame ended the wait, the 42nd grew the first step
        Assert.Equal(2 * 0.25f / 300, prop.Transform.LocalScale.X, 5);

        // With the step already grown this makes 600 steps, 150 of 300 s, so half of scale 2. The
        // next 620 run past the end, where the scale must be exactly 2 again.
        Frames(599, Dt); // 150 s of growth
        Assert.Equal(1f, prop.Transform.LocalScale.X, 4);
        Frames(620, Dt);
        Assert.Equal(new Vector3(2), prop.Transform.LocalScale);
        Assert.False(prop.IsPlayingAnimation());
    }

    [Fact]
    public void Growing_back_can_start_at_once()
    {
        var prop = Prop();
        Frames(1, Dt);
        // State 2 skips the ten-second wait, so these four frames are already 1 s of growth.
        prop.SetState(2);
        Frames(4, Dt);
        Assert.Equal(2 * 1f / 300, prop.Transform.LocalScale.X, 5);

        // With steps of 9/32 s after 1 s of quarter steps the last one lands at 300.25 s: a share of a frame past the full size, where it stays.
        Frames(1064, 0.28125f);
        Assert.Equal(2 * 300.25f / 300, prop.Transform.LocalScale.X, 5);
        Frames(10, 0.28125f);
        Assert.Equal(2 * 300.25f / 300, prop.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void A_cut_tree_prop_falls_lies_sinks_and_grows_back_on_its_holder()
    {
        var (tree, holder) = TreeProp();
        Assert.True(tree.CheckCanCut());

        tree.DoAnimation("ignored");
        Assert.False(tree.CheckCanCut());
        // The lying tilt is 75°, so a share of 0.125 gives 75 × 0.125 = 9.375° about Z, while the
        // heading of 30° stays.
        Frames(6, Dt); // 1.5 s: a = 0.125
        var euler = Rotation3.ToEuler(tree.Transform.LocalRotation);
        Assert.Equal((0f, 30f, 9.375f), (euler.X, euler.Y, euler.Z), new Near());
        Frames(10, Dt); // 4 s: lying
        Assert.Equal(75f, Rotation3.ToEuler(tree.Transform.LocalRotation).Z, 2);
        // 32 frames have run by now. Sinking starts at 5 s and lowers the holder one unit a
        // second, from y 1 to -2.
        Frames(16, Dt); // 8 s: 3 of 10 s sunk
        Assert.Equal(new Vector3(5, -2, 6), holder.LocalPosition);
        Frames(29, Dt); // past 15 s: growing from nothing, upright again
        Assert.Equal(new Vector3(5, 1, 6), holder.LocalPosition);
        Assert.True(holder.LocalScale.X < 0.01f);
        Assert.Equal(30f, Rotation3.ToEuler(tree.Transform.LocalRotation).Y, 2);
        Assert.Equal(0f, Rotation3.ToEuler(tree.Transform.LocalRotation).Z, 2);

        Frames(300, Dt); // 75 s: half grown
        Assert.Equal(1f, holder.LocalScale.X, 1);
        Assert.True(tree.IsPlayingAnimation());
        Assert.False(tree.CheckCanCut());
        Frames(301, Dt);
        Assert.Equal(new Vector3(2), holder.LocalScale);
        Assert.True(tree.CheckCanCut());
    }

    private sealed class Near : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f && MathF.Abs(a.Item3 - b.Item3) < 0.01f;

        /// <summary>
        /// Values equal within a tolerance must share a hash code, and a constant is the simple way
        /// to keep that rule.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }

    [Fact]
    public void A_hidden_tree_prop_stays_hidden_while_it_grows()
    {
        var (tree, holder) = TreeProp();
        tree.Cutdown();
        Frames(64, Dt);
        tree.hide = true;
        Frames(200, Dt);
        Assert.Equal(Vector3.Zero, holder.LocalScale);

        // Growth has to go on while hidden: after 66.25 s in all, about 51 of the 150 s of growth
        // are done, which gives a scale near 0.68. A growth halted by hiding would still be close
        // to 0.
        tree.hide = false;
        Frames(1, Dt);
        Assert.InRange(holder.LocalScale.X, 0.5f, 1.5f);
        Assert.True(tree.IsPlayingAnimation());
    }

    [Fact]
    public void A_tree_prop_without_a_holder_has_nothing_to_cut()
    {
        var tree = new SceneObject("lone").AddComponent<TerrainTreeObject>();
        Frames(1, Dt);

        // Cutting and hiding both act through the holder, so without one the tree stays cuttable
        // and keeps its own scale.
        tree.Cutdown();
        tree.hide = true;
        Frames(4, Dt);

        Assert.True(tree.CheckCanCut());
        Assert.Equal(Vector3.One, tree.Transform.LocalScale);
    }

    [Fact]
    public void Lua_takes_props_away_and_cuts_tree_props()
    {
        var prop = Prop();
        var (tree, _) = TreeProp();
        using var env = new LuaEnv();
        env.SetGlobal("prop", prop);
        env.SetGlobal("tree", tree);
        env.DoString("""
            prop:SetState(1)
            prop:DoAnimation('x')
            plain = prop:IsPlayingAnimation()
            tree:DoAnimation()
            cutting = tree:IsPlayingAnimation()
            tree.hide = true
            """, "chunk");
        Frames(1, Dt);

        Assert.Equal(false, env.GetGlobal("plain"));
        Assert.Equal(true, env.GetGlobal("cutting"));
        Assert.Equal(Vector3.Zero, prop.Transform.LocalScale);
        Assert.True(tree.hide);
    }
}
