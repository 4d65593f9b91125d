namespace Engine.Raylib.World;

/// <summary>GLSL 330 sources of the world pass. Positions and normals arrive in raylib's space.</summary>
internal static class WorldShaders
{
    public const string InstancedDefine = "#define INSTANCED\n";

    // Meshes reach the GPU welded: a vertex shared by the faces around it, with no normal of its own
    // (GpuMeshCache), so a software renderer transforms a third of the vertices it would otherwise.
    // Every face is flat, so its normal is worked out per pixel from the slopes of the world position
    // across the screen: the same for the whole face, and exactly the mesh's face normal.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 patternColor;
        uniform vec4 uvTransform;      // xy tiling, zw offset
        uniform vec4 surface;          // x pattern on, y unlit, z fades, w opaque
        uniform vec3 emission;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec4 _DarkColor;
        uniform vec4 _DarkTransition;
        uniform vec2 fadeCenter;       // in this space's ground coordinates
        out vec4 finalColor;

        void main()
        {
            vec3 light = vec3(1.0);
            if (surface.y < 0.5)
            {
                vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                // Only faces turned to the camera are drawn: the normal is the one that faces it.
                n *= sign(dot(n, viewPosition - fragPosition) + 1e-20);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                light = ambient + sunColor * max(dot(n, toSun), 0.0);
            }
            vec4 base = colDiffuse * fragColor;
            if (surface.x > 0.5)
            {
                float mask = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw).r;
                // Tinted by the vertex colour too, so parts of a mesh shaded dark in its colours stay dark.
                base.rgb = mix(base.rgb, patternColor.rgb * fragColor.rgb, mask * patternColor.a);
            }
            vec3 color = base.rgb * light + emission;
            if (surface.z > 0.5 && _DarkTransition.y > _DarkTransition.x)
                color = mix(color, _DarkColor.rgb, smoothstep(_DarkTransition.x, _DarkTransition.y, length(fragPosition.xz - fadeCenter)));
            finalColor = vec4(color, surface.w > 0.5 ? 1.0 : base.a);
        }
        """;

    // A flat quad per blob; the instance matrix scales it to the blob's radius, and its unused y
    // axis carries the blob's strength (the quad has no height for it to stretch).
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragPosition;
        out float fragStrength;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragStrength = length(instanceTransform[1].xyz);
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragPosition;
        in float fragStrength;
        uniform vec4 shadowColor;
        uniform vec4 _DarkTransition;
        uniform vec2 fadeCenter;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord * 2.0 - 1.0);
            float a = exp(-d * d * 2.5) * (1.0 - smoothstep(0.75, 1.0, d));
            if (_DarkTransition.y > _DarkTransition.x)
                a *= 1.0 - smoothstep(_DarkTransition.x, _DarkTransition.y, length(fragPosition.xz - fadeCenter));
            finalColor = vec4(shadowColor.rgb, a * fragStrength * shadowColor.a);
        }
        """;
}
