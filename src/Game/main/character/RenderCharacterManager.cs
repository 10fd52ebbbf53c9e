using System.Globalization;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>
/// Draws one farm's character figures (or a popup stage's) into a single shared texture: the figures
/// stand off to the side in a square grid of 512-unit cells in front of one camera, and every
/// character on the farm is a flat quad showing its own cell of that texture.
/// </summary>
public class RenderCharacterManager
{
    public const int RT_BITDEPTH = 24;
    public const int TEX_SIZE_PER_CHAR = 512;
    public const float TEXTURE_CHAR_SCALE = 1f;
    public const float QUAD_SCALE = 512f;
    public const float CHARA_OBJECT_SCALE = 1f;
    public const float CHARA_POS_OFFSET_Y = -60f;
    public const string CAMERA_NAME = "RenderCharacterCamera";
    public const string QUAD_NAME = "RenderCharacterQuad";
    public const string CHARACTER_QUAD = "Prefabs/Farm/CHARACTER_QUAD";

    Shader characterShader;
    RenderTexture renderTexture;
    Camera camera;
    Transform renderCharactersParent;
    readonly Dictionary<int, RenderTextureCharacter> renderCharacters = new();
    int maxCharacters, numRowsCols, texSize, texelsPerUnit = 1;
    float textureStep, camOffsetX, camOffsetY;
    int figureLayer = FarmManager.PLAYER_CHARACTER_LAYER;

    /// <summary>The width of the figures' square in world units (the texture holds <see cref="TexelsPerUnit"/> texels a unit).</summary>
    public int TexSize => texSize;
    public int TexelsPerUnit => texelsPerUnit;
    public int NumRowsCols => numRowsCols;
    public int MaxCharacters => maxCharacters;
    public float TextureStep => textureStep;
    public RenderTexture RenderTexture => renderTexture;
    public Camera Camera => camera;

    /// <summary>The layer the figures and the camera use (28 on the player's farm, 29 on a visited one).</summary>
    public int FigureLayer => figureLayer;

    /// <summary>Cell index → figure.</summary>
    public IReadOnlyDictionary<int, RenderTextureCharacter> RenderCharacters => renderCharacters;

    public void SetShader(Shader shader) => characterShader = shader;

    public void Init(int maxCharacters, Transform parentTransform) => Init(maxCharacters, parentTransform, 0, 0);

    public void Init(int maxCharacters, Transform parentTransform, float camOffsetX, float camOffsetY) =>
        Init(maxCharacters, parentTransform, camOffsetX, camOffsetY, FarmManager.IsFriendFarm ? FarmManager.OTHER_CHARACTER_LAYER : FarmManager.PLAYER_CHARACTER_LAYER);

    /// <summary>
    /// Sizes the texture for <paramref name="maxCharacters"/> figures (n x n cells, n the rounded-up
    /// square root) and makes the camera that draws layer <paramref name="layer"/> into it; a cell
    /// stays <see cref="TEX_SIZE_PER_CHAR"/> units wide and takes <paramref name="texelsPerUnit"/>
    /// texels a unit (more for figures shown larger than the farm draws them).
    /// </summary>
    public void Init(int maxCharacters, Transform parentTransform, float camOffsetX, float camOffsetY, int layer, int texelsPerUnit = 1)
    {
        int n = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(Math.Max(1, maxCharacters))));
        this.maxCharacters = n * n;
        numRowsCols = n;
        texSize = n * TEX_SIZE_PER_CHAR;
        this.texelsPerUnit = Math.Max(1, texelsPerUnit);
        textureStep = 1f / n;
        this.camOffsetX = camOffsetX;
        this.camOffsetY = camOffsetY;
        figureLayer = layer;
        renderCharactersParent = parentTransform;
        if (renderTexture != null) CharacterTextures.Return(renderTexture);
        renderTexture = CharacterTextures.Rent(texSize * this.texelsPerUnit);
        camera = CreateRenderCamera(texSize / 2f, renderTexture);
        renderCharacters.Clear();
    }

    Camera CreateRenderCamera(float size, RenderTexture texture)
    {
        var go = new OndraObject(CAMERA_NAME) { layer = figureLayer };
        if (renderCharactersParent != null) go.transform.SetParent(renderCharactersParent, false);
        go.transform.position = new Vector3(camOffsetX, camOffsetY, -10);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = new Color(0, 0, 0, 0);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.cullingMask = 1 << figureLayer;
        cam.orthographic = true;
        cam.orthographicSize = size;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000f;
        cam.depth = -100;
        cam.targetTexture = texture;
        return cam;
    }

    /// <summary>Turns the figure camera on or off.</summary>
    public void SetCameraActive(bool value)
    {
        if (camera != null) camera.ondraObject.SetActive(value);
    }

    /// <summary>The cell a new figure takes: 0 when there is none, else the lowest free cell just after a used one (a free cell below the lowest used one is not reused); the lowest free cell when that lies outside the texture; -1 when all are used.</summary>
    public int GetFreeIndex()
    {
        if (renderCharacters.Count == 0) return 0;
        int best = -1;
        foreach (var k in renderCharacters.Keys)
            if (!renderCharacters.ContainsKey(k + 1) && (best < 0 || k + 1 < best)) best = k + 1;
        if (best >= 0 && best < maxCharacters) return best;
        for (int i = 0; i < maxCharacters; i++)
            if (!renderCharacters.ContainsKey(i)) return i;
        return -1;
    }

    /// <summary>The quad object of a new farm character with its figure; none when the character has no figure or no cell is free.</summary>
    public Character CreateRenderCharacter(int charaId)
    {
        int index = GetFreeIndex();
        if (index < 0) { Log.Warning($"RenderCharacterManager: no free cell for character {charaId}"); return null; }
        var figure = CreateCharacter(charaId);
        if (figure == null) return null;
        var chara = CreateQuad(charaId, index);
        chara.TextureCharacter = figure;
        return chara;
    }

    /// <summary>A new figure of the character in a free cell (none without its template).</summary>
    public RenderTextureCharacter CreateCharacter(int charaId)
    {
        int index = GetFreeIndex();
        if (index < 0) return null;
        var template = AssetBundleManager.GetCharacterPrefab(charaId);
        if (template == null) { Log.Warning($"RenderCharacterManager: no figure for character {charaId}"); return null; }
        var go = template.Instantiate(renderCharactersParent);
        go.SetActive(false);
        go.layer = figureLayer;
        go.transform.localScale = new Vector3(TEXTURE_CHAR_SCALE, TEXTURE_CHAR_SCALE, 1);
        var figure = go.GetComponent<RenderTextureCharacter>() ?? go.AddComponent<RenderTextureCharacter>();
        if (figure.characterId == 0) figure.characterId = charaId;
        RenderTextureCharacter.SetLayerRecursively(go, figureLayer);
        go.SetActive(true);
        renderCharacters[index] = figure;
        LayoutCharacterInFrontOfCamera(index);
        return figure;
    }

    /// <summary>Puts the figure of a cell at the cell's centre, 60 units low.</summary>
    public void LayoutCharacterInFrontOfCamera(int index)
    {
        if (!renderCharacters.TryGetValue(index, out var figure) || figure == null) return;
        var (row, column) = Cell(index);
        float c = TEX_SIZE_PER_CHAR / 2f - texSize / 2f;
        figure.transform.position = new Vector3(camOffsetX + c + TEX_SIZE_PER_CHAR * column, camOffsetY - c - TEX_SIZE_PER_CHAR * row + CHARA_POS_OFFSET_Y, 0);
    }

    /// <summary>The world position of a cell's centre (its figure stands 60 units below it).</summary>
    public Vector2 CellCentre(int index)
    {
        var (row, column) = Cell(index);
        float c = TEX_SIZE_PER_CHAR / 2f - texSize / 2f;
        return new Vector2(camOffsetX + c + TEX_SIZE_PER_CHAR * column, camOffsetY - c - TEX_SIZE_PER_CHAR * row);
    }

    /// <summary>Row and column of a cell; row 0 is the top of the texture.</summary>
    public (int row, int column) Cell(int index) => (index / numRowsCols, index % numRowsCols);

    /// <summary>The cell's window of the texture (offset, scale) in texture coordinates from the bottom-left.</summary>
    public Rect CellUv(int index)
    {
        var (row, column) = Cell(index);
        return new Rect(textureStep * column, textureStep * (numRowsCols - 1 - row), textureStep, textureStep);
    }

    /// <summary>The cell of a figure, or -1.</summary>
    public int IndexOf(RenderTextureCharacter figure)
    {
        foreach (var kv in renderCharacters)
            if (kv.Value == figure) return kv.Key;
        return -1;
    }

    public Character CreateQuad(int charaId, int charIndex) => CreateQuad(charaId, charIndex, false, Color.black);

    /// <summary>The quad object of a character showing cell <paramref name="charIndex"/> of the texture.</summary>
    public Character CreateQuad(int charaId, int charIndex, bool shadowShader, Color shadowColor)
    {
        var go = new OndraObject("Character" + charaId.ToString("D3", CultureInfo.InvariantCulture));
        go.transform.localScale = new Vector3(CHARA_OBJECT_SCALE, CHARA_OBJECT_SCALE, 1);
        var quadObject = Templates.Exists(CHARACTER_QUAD) ? Templates.Instantiate(CHARACTER_QUAD, go.transform) : BuildQuad(go.transform);
        quadObject.name = QUAD_NAME;
        quadObject.transform.localPosition = new Vector3(0, -CHARA_POS_OFFSET_Y, 0);
        quadObject.transform.localScale = new Vector3(QUAD_SCALE, QUAD_SCALE, 1);
        var material = new Material(characterShader) { name = "CharacterQuad" };
        material.mainTexture = renderTexture;
        var uv = CellUv(charIndex);
        material.SetTextureScale("_MainTex", new Vector2(uv.width, uv.height));
        material.SetTextureOffset("_MainTex", new Vector2(uv.x, uv.y));
        material.SetColor(Character.TINT_COLOR, Character.NormalTint);
        if (shadowShader) material.SetColor("_Color", shadowColor);
        var quad = quadObject.GetComponent<QuadRenderer>() ?? quadObject.AddComponent<QuadRenderer>();
        quad.material = material;
        var chara = go.AddComponent<Character>();
        var setting = AssetBundleManager.GetCharacterSetting(charaId);
        var box = go.GetComponentInChildren<BoxCollider2D>(true);
        if (box != null && setting != null)
        {
            box.offset = setting.characterColliderOffset;
            box.size = setting.characterClliderSize;
        }
        return chara;
    }

    /// <summary>The quad of a character: a textured unit quad and, beside it, its tap box (off: taps belong to the farm).</summary>
    public static OndraObject BuildQuad(Transform parent)
    {
        var go = new OndraObject(QUAD_NAME);
        if (parent != null) go.transform.SetParent(parent, false);
        go.AddComponent<QuadRenderer>();
        return go;
    }

    /// <summary>Removes the figure of the character and frees its cell.</summary>
    public void RemoveCharacter(int charaId)
    {
        foreach (var kv in renderCharacters)
        {
            if (kv.Value == null || kv.Value.CharacterId != charaId) continue;
            var go = kv.Value.ondraObject;
            renderCharacters.Remove(kv.Key);
            if (go != null) EngineObject.Destroy(go);
            return;
        }
    }

    /// <summary>Removes a figure and frees its cell.</summary>
    public void RemoveFigure(RenderTextureCharacter figure)
    {
        int index = IndexOf(figure);
        if (index < 0) return;
        renderCharacters.Remove(index);
        if (figure != null) EngineObject.Destroy(figure.ondraObject);
    }

    /// <summary>Hands the texture back for reuse (the farm or the stage is going); the figures go with their container.</summary>
    public void Release()
    {
        if (camera != null) camera.targetTexture = null;
        if (renderTexture != null) CharacterTextures.Return(renderTexture);
        renderTexture = null;
    }
}
