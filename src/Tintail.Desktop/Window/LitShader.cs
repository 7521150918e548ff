namespace Tintail.Desktop.Window;

/// <summary>
/// The GLSL of the lit look: one directional light, a sky-tinted ambient, and distance fog. The light is
/// worked out per vertex: the scene's surfaces are flat faces and smooth spheres lit by a sun with no
/// highlight, which a vertex's colour blended across its triangles shows as well as a pixel's does. The fog
/// follows the depth in front of the camera, which blends exactly across a triangle however long (the
/// track is one), so a vertex can work out how far into the fog it is and the pixel only clamps and mixes.
/// On a software rasteriser the pixel's work is most of the frame's. The instanced vertex program is the
/// same light for many copies of one mesh, each with its own matrix.
/// </summary>
internal static class LitShader
{
    private const string Light = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform vec2 fogRange;
        out vec3 fragColour;
        out float fragFog;
        void shade(vec3 n)
        {
            // Ambient a little brighter from above, so faces turned away from the sun keep their shape.
            vec3 sky = ambient * (0.8 + 0.2 * n.y);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = colDiffuse.rgb * (sky + lightColor * diffuse * 0.75);
            fragColour = mix(lit, colDiffuse.rgb, unlit);
            fragFog = (gl_Position.w - fogRange.x) * fogRange.y;
        }
        """;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        """ + Light + """
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            shade(normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
        }
        """;

    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + Light + """
        void main()
        {
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
            // The cofactor matrix turns normals as the inverse transpose does, up to a positive factor
            // once the determinant's sign is taken out; no inverse is needed per vertex.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handed = dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0;
            shade(normalize(cofactor * vertexNormal) * handed);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragColour;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragColour, fogColor, clamp(fragFog, 0.0, 1.0)), colDiffuse.a);
        }
        """;
}
