/*
 * Measures how far a point lies from a group of planes, using the ten distinct coefficients of a
 * symmetric 4×4 matrix, so the cost does not grow with the number of planes. OfPlane makes the
 * quadric of one plane, the + operator merges groups, and Error and Minimum read the sum.
 * QuadricDecimator keeps one per vertex to place and rank its collapses. The default value is the
 * zero quadric, which adds nothing.
 */
using System.Numerics;

namespace VelaCortex.BrainAssets;

/// <summary>Garland–Heckbert error quadric: the summed squared distance to a set of planes.</summary>
internal struct Quadric
{
    private double _a2, _ab, _ac, _ad, _b2, _bc, _bd, _c2, _cd, _d2;

    public static Quadric OfPlane(Vector3 normal, Vector3 point, double weight)
    {
        double a = normal.X, b = normal.Y, c = normal.Z;
        // Completes the plane equation ax + by + cz + d = 0. The normal must have unit length for
        // Error to be a weighted squared distance: normal (0, 0, 1) through z = 2 with weight 3
        // gives 3 · 3² = 27 at z = 5.
        var d = -((a * point.X) + (b * point.Y) + (c * point.Z));
        return new Quadric
        {
            _a2 = weight * a * a,
            _ab = weight * a * b,
            _ac = weight * a * c,
            _ad = weight * a * d,
            _b2 = weight * b * b,
            _bc = weight * b * c,
            _bd = weight * b * d,
            _c2 = weight * c * c,
            _cd = weight * c * d,
            _d2 = weight * d * d,
        };
    }

    public static Quadric operator +(Quadric p, Quadric q) => new()
    {
        _a2 = p._a2 + q._a2,
        _ab = p._ab + q._ab,
        _ac = p._ac + q._ac,
        _ad = p._ad + q._ad,
        _b2 = p._b2 + q._b2,
        _bc = p._bc + q._bc,
        _bd = p._bd + q._bd,
        _c2 = p._c2 + q._c2,
        _cd = p._cd + q._cd,
        _d2 = p._d2 + q._d2,
    };

    public readonly double Error(Vector3 v)
    {
        double x = v.X, y = v.Y, z = v.Z;
        return (_a2 * x * x) + (2 * _ab * x * y) + (2 * _ac * x * z) + (2 * _ad * x)
            + (_b2 * y * y) + (2 * _bc * y * z) + (2 * _bd * y)
            + (_c2 * z * z) + (2 * _cd * z) + _d2;
    }

    /// <summary>The point of least error, or null where the planes leave it undetermined.</summary>
    public readonly Vector3? Minimum()
    {
        // Setting the gradient of Error to zero gives a 3×3 linear system, solved here by Cramer's
        // rule. The determinant vanishes when the normals do not span three directions, as on a
        // flat patch or along a straight crease.
        var det = (_a2 * ((_b2 * _c2) - (_bc * _bc))) - (_ab * ((_ab * _c2) - (_bc * _ac))) + (_ac * ((_ab * _bc) - (_b2 * _ac)));
        if (Math.Abs(det) < 1e-9)
        {
            return null;
        }

        var x = -((_ad * ((_b2 * _c2) - (_bc * _bc))) - (_ab * ((_bd * _c2) - (_bc * _cd))) + (_ac * ((_bd * _bc) - (_b2 * _cd)))) / det;
        var y = -((_a2 * ((_bd * _c2) - (_cd * _bc))) - (_ad * ((_ab * _c2) - (_bc * _ac))) + (_ac * ((_ab * _cd) - (_bd * _ac)))) / det;
        var z = -((_a2 * ((_b2 * _cd) - (_bc * _bd))) - (_ab * ((_ab * _cd) - (_bd * _ac))) + (_ad * ((_ab * _bc) - (_b2 * _ac)))) / det;
        return new Vector3((float)x, (float)y, (float)z);
    }
}
