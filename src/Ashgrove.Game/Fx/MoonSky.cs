using System.Numerics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// Places the moon on the night sky: its object's world-to-local matrix, with the depth axis
/// flipped for the sky's shader, is handed to <see cref="moon_mat"/> as "_Moon_wtl".
/// </summary>
public class MoonSky : Behaviour
{
    private Matrix4x4 moon_wtl = Matrix4x4.Identity;
    /// <summary>The sky material that draws the moon.</summary>
    public Material? moon_mat;

    /// <summary>The matrix handed to the sky.</summary>
    internal Matrix4x4 Matrix => moon_wtl;

    /// <inheritdoc/>
    protected override void Start()
    {
        var m = Transform.WorldToLocal;
        // Our matrices take row vectors, so the column that carries the depth axis in a shader's
        // column-vector view is our third row; its last element flips.
        m.M34 = -m.M34;
        moon_wtl = m;
        if (moon_mat == null)
        {
            World.Logger.Line("MoonSky on '" + GameObject.Path + "' has no material to place the moon on");
            return;
        }
        moon_mat.SetMatrix("_Moon_wtl", moon_wtl);
    }
}
