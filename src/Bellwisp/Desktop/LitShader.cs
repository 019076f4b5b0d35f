namespace Bellwisp.Desktop;

/// <summary>
/// GLSL of the one mesh shader: flat colour, lit by a fixed directional light with a soft ambient floor and
/// a small highlight, so boxes and balls read as solid without textures. Faces seen from behind are lit
/// as if flipped (quads are two-sided).
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 viewPosition;
        uniform float highlight;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toView = normalize(viewPosition - fragPosition);
            if (dot(n, toView) < 0.0) n = -n;
            vec3 toLight = -lightDirection;
            float diffuse = max(dot(n, toLight), 0.0);
            float shine = pow(max(dot(reflect(lightDirection, n), toView), 0.0), 32.0) * highlight;
            vec3 lit = colDiffuse.rgb * (AMBIENT + DIFFUSE * diffuse) + vec3(shine);
            finalColor = vec4(min(lit, vec3(1.0)), colDiffuse.a);
        }
        """;
}
