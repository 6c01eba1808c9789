/*
 * Keeps a window of city cells shown around a followed node, with a smaller block of cells
 * carrying collision shapes and another window of cells asked to spawn traffic. OnInit reads the
 * tables, then ResetMapCell loads the map record if there is none, and MapLoadCallback sizes the
 * pools and calls ResetMapCell again to force the first pass. After that Update polls the target
 * and hands its position to UpdateMapCell, which compares the old and new windows and runs the
 * collider and traffic passes. The three passes share _cellEntityDic and the _useList1 flag, which
 * is flipped once, after all three have run. When no requested cell is outstanding, the bicycle is
 * created.
 */
using System.Numerics;
using Brivane;
using Brivane.Definition;
using Game;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using PedalPost.Framework;
using PedalPost.Framework.Resource;

namespace Game.Component;

/// <summary>
/// Streams the city around the follow target: cell entities in the visible window, collision shapes in
/// the 3 × 3 block, the traffic spawn and keep windows, and the rider's placement after a reset.
/// </summary>
public sealed class MapComponent : FrameworkComponent
{
    public const string MAP_DATA_PATH = "Assets/Project/MapInfo/Map1.asset";
    public const int HAVE_CAR_ENTITY_ID = RoadPieces.Parking;
    public const string STATIC_CAR_PATH = "Assets/Project/Prefabs/Car/ParkedVehicle.prefab";

    /// <summary>
    /// World units along one cell's side, and also the scale given to cell entities through
    /// _modelSize. Cell i is centred on i × 20, so it covers i × 20 − 10 to i × 20 + 10.
    /// </summary>
    public static int SizeOff = 20;

    private Node? _transTarget;
    private Node? _transEnvironment;
    private MapData? _curMapData;
    /// <summary>
    /// Set once a map record has been taken, which lets Update start polling. IsLoaded is the later
    /// state, when the cells of a reset have finished loading.
    /// </summary>
    public bool MapLoaded;
    private float _checkTime = 1f;
    /// <summary>
    /// Half-widths, not full widths: a value of 20 shows up to 20 cells on each side of the centre,
    /// 41 in all.
    /// </summary>
    private int _widthCellCount = 20;
    private int _heightCellCount = 20;
    private Vector3 _modelSize = Vector3.One * 20f;
    /// <summary>
    /// Cell indices of the visible window, held in two lists that swap roles each pass: one is the
    /// last window, the other is filled with the new one. The collider and traffic lists below are
    /// paired the same way and follow the same flag.
    /// </summary>
    private List<int> _curCellIsList1 = new();
    private List<int> _curCellIdList2 = new();
    private bool _useList1 = true;
    private List<int> _meshColliderEntityIdList1 = new();
    private List<int> _meshColliderEntityIdList2 = new();
    private List<int> _createAIList1 = new();
    private List<int> _createAIList2 = new();
    private Dictionary<int, string> preafabPathDic = new();
    /// <summary>
    /// Cell index to entity id for each non-empty cell in the window. The entity may still be
    /// loading, or may not exist at all when the piece has no asset, so callers must allow for a
    /// missing entity.
    /// </summary>
    private Dictionary<int, int> _cellEntityDic = new();
    private Vector3 _lastTargetPosition;
    /// <summary>
    /// Entity ids, not cell indices, of cells that were due to spawn traffic while still loading.
    /// They wait here until RemoveCreateAI takes them out.
    /// </summary>
    private List<int> _needCreateAIEntityIdList = new();
    private List<int> _roalArray = new();
    /// <summary>
    /// Centre cell of the last pass. With −1 before the first pass, a target in cell 0,0 still
    /// counts as having moved.
    /// </summary>
    private int _targetXCellIndex = -1;
    private int _targetZCellIndex = -1;
    public int cellEntityLoadingCount;
    public bool IsLoaded;
    /// <summary>
    /// Inclusive bounds of the traffic keep window, rewritten at the end of each pass and read by
    /// IsOutVision.
    /// </summary>
    private int _AIHideXStartCellIndex, _AIHideXEndCellIndex, _AIHideZStartCellIndex, _AIHideZEndCellIndex;
    private int _aiCreateCellCount = 8;
    private int _aiHideCellCount = 8;
    public int DieType = 4;

    /// <summary>Whether the last crash of type 4 was into a parked car (the crash card names it).</summary>
    public bool CrashedIntoParkedCar;

    // lookups in the passes, kept so a pass allocates nothing
    private readonly HashSet<int> _oldSet = new();
    private LoadAssetCallbacks? _mapLoadCallbacks;

    public MapData? CurMapData => _curMapData;

    /// <summary>Piece id → cell asset; tests point pieces at small prefabs of their own.</summary>
    internal IDictionary<int, string> PrefabPaths => preafabPathDic;
    /// <summary>The pieces whose cells spawn traffic, as the piece table marks them.</summary>
    public IReadOnlyList<int> TrafficPieceIds => _roalArray;

    /// <summary>Whether a piece's cell entity parks cars along its kerb.</summary>
    public static bool IsParkingPiece(int pieceId) => CityPieceTable.Find(pieceId)?.Parking == true;

    public int WidthCellCount => _widthCellCount;
    public int HeightCellCount => _heightCellCount;
    public int TargetXCellIndex => _targetXCellIndex;
    public int TargetZCellIndex => _targetZCellIndex;
    public Node? FollowTarget => _transTarget;
    public IReadOnlyDictionary<int, int> CellEntityDic => _cellEntityDic;
    private List<int> CurrentCells => _useList1 ? _curCellIsList1 : _curCellIdList2;
    public IReadOnlyList<int> VisibleCells => CurrentCells;
    public IReadOnlyList<int> ColliderCells => _useList1 ? _meshColliderEntityIdList1 : _meshColliderEntityIdList2;
    public IReadOnlyList<int> CreateAICells => _useList1 ? _createAIList1 : _createAIList2;

    /// <summary>The scene's follow target and environment root before the bicycle exists.</summary>
    public void SetSceneNodes(Node? target, Node? environment)
    {
        _transTarget = target;
        _transEnvironment = environment;
    }

    public void OnInit()
    {
        preafabPathDic.Clear();
        foreach (var row in DataTableExtension.GetAllDataRows<DRBuildPrefab>(GameEntry.DataTable))
        {
            // Assigning by key lets a later row with the same id replace an earlier one, where Add
            // would throw.
            preafabPathDic[row.Id] = row.PoseName;
        }
        var global = DataTableExtension.GetDataRowByID<DRGlobal>(GameEntry.DataTable, 1);
        if (global != null)
        {
            _widthCellCount = global.WidthCount;
            _heightCellCount = global.HeightCount;
        }
        _modelSize = Vector3.One * SizeOff;
        _curCellIsList1.Clear();
        _curCellIdList2.Clear();
        _meshColliderEntityIdList1.Clear();
        _meshColliderEntityIdList2.Clear();
        _createAIList1.Clear();
        _createAIList2.Clear();
        _cellEntityDic.Clear();
        _needCreateAIEntityIdList.Clear();
        _roalArray.Clear();
        foreach (var piece in CityPieceTable.All)
        {
            if (piece.SpawnsTraffic) _roalArray.Add(piece.Id);
        }
        var ai = DataTableExtension.GetDataRowByID<DRAIConfig>(GameEntry.DataTable, 1);
        if (ai != null)
        {
            // Spawn and keep windows take the same half-width, so a cell that can spawn traffic
            // also lies inside the window that keeps it.
            _aiCreateCellCount = ai.Area;
            _aiHideCellCount = ai.Area;
        }
        // A target already given through SetSceneNodes is kept; the placeholder node is made when
        // there is none, so that Update has something to follow.
        _transTarget ??= OwnScene.CreateNode("MapStartTarget");
    }

    // ---- reset and loading -------------------------------------------------------------------

    public void ResetMapCell()
    {
        // With no map yet this starts the load and returns; MapLoadCallback stores the map and
        // calls back here, and the second call takes the branch below.
        if (_curMapData == null)
        {
            LoadMapData(MAP_DATA_PATH);
            return;
        }
        ResetMapCell(GameEntry.Task.GetTaskStartPosition());
    }

    /// <summary>
    /// Takes a cell index, with the z index in Y. Clearing the count and IsLoaded before the forced
    /// pass is what lets CheckMapEntityLoadFinish create the bicycle again; an ordinary pass leaves
    /// IsLoaded set and so does not.
    /// </summary>
    public void ResetMapCell(Vector2 cellIndex)
    {
        // the cell's own point, so the window (and the traffic it keeps out of the rider's row and
        // column) is centred on the cell the rider starts in, not half a cell off and rounded away
        var p = new Vector3(cellIndex.X * SizeOff, 0f, cellIndex.Y * SizeOff);
        cellEntityLoadingCount = 0;
        IsLoaded = false;
        UpdateMapCell(p, true);
    }

    public void LoadMapData(string path)
    {
        _mapLoadCallbacks ??= new LoadAssetCallbacks(OnMapAssetLoaded, OnMapAssetFailed);
        GameEntry.Resource.LoadAsset(path, Constant.AssetPriority.ConfigAsset, _mapLoadCallbacks, this);
    }

    private void OnMapAssetLoaded(string assetName, object asset, float duration, object? userData)
    {
        // only a map record is taken; anything else leaves the map unloaded
        MapData? map = asset as MapData;
        // An asset that is already a MapData skips the parse. A TextAsset is parsed into the same
        // local, so success falls through to the check below, while any other type leaves it null
        // and ends in FailMap.
        if (map == null && asset is TextAsset text && !MapRecordReader.TryRead(text.Bytes, out map, out var error))
        {
            FailMap(assetName, error);
            return;
        }
        if (map != null) MapLoadCallback(map);
        else FailMap(assetName, "it is not a map record");
    }

    private void OnMapAssetFailed(string assetName, LoadResourceStatus status, string message, object? userData) =>
        FailMap(assetName, message);

    // no city, no game: the loading page says which file and why, and the run ends with an error
    private void FailMap(string assetName, string why)
    {
        var message = $"map record {assetName}: {why}";
        Log.LogError(message);
        Trace.Error(message);
        var scene = Node.Scene;
        if (scene != null) Brivane.UI.Common.LoadingPage.FailStart(scene, $"the game file {Brivane.Procedure.ProcedurePreload.FileOf(assetName)} is missing or damaged ({why.TrimEnd('.')})");
    }

    public void MapLoadCallback(MapData mapData)
    {
        // The order matters here. The map must be stored first, because PrewarmPools returns
        // without it and ResetMapCell would start another load. The half-widths are cut to the map
        // before the pools are counted from them.
        _curMapData = mapData;
        _widthCellCount = Math.Min(mapData.MapWidth, _widthCellCount);
        _heightCellCount = Math.Min(mapData.MapHeight, _heightCellCount);
        MapLoaded = true;
        _parkingPrewarmed = false;
        PrewarmPools();
        ResetMapCell();
    }

    /// <summary>Grows the entity pools to what the window can hold on this map at the current traffic density.</summary>
    public void PrewarmPools()
    {
        if (_curMapData == null) return;
        // the collider block is 3 × 3; a step holds a row and a column more while the old ones go
        _collidersNeeded.Clear();
        var pieces = new WindowPools.MapPieces(_curMapData);
        // Half-widths of 1 make the counted window 2 × 1 + 2 = 4 cells a side.
        foreach (var (id, count) in WindowPools.MostPiecesInWindow(pieces, 1, 1))
        {
            // Two piece ids may share one asset; the larger of their counts is then kept, not the
            // sum.
            if (preafabPathDic.TryGetValue(id, out var asset)) _collidersNeeded[asset] = Math.Max(count, _collidersNeeded.GetValueOrDefault(asset));
        }
        // Kept in a field because NoteParkingSpots needs the count of parking cells later, once a
        // cell has told how many spots it has.
        _mostInWindow = WindowPools.MostPiecesInWindow(pieces, _widthCellCount, _heightCellCount);
        WindowPools.Prewarm(GameEntry.Entity, pieces, _mostInWindow, preafabPathDic, _aiCreateCellCount, GameEntry.AIVehicle);
        ReserveWindowLists();
    }

    // each window's lists hold a whole window, and a row and a column more while a pass moves it
    private void ReserveWindowLists()
    {
        // Half-widths of 20 give 42 × 42 = 1764 cells, the collider block gives 4 × 4 = 16, and a
        // traffic half-width of 8 gives 18 × 18 = 324.
        static int Window(int halfWidth, int halfHeight) => (2 * halfWidth + 2) * (2 * halfHeight + 2);
        var cells = Window(_widthCellCount, _heightCellCount);
        _curCellIsList1.EnsureCapacity(cells);
        _curCellIdList2.EnsureCapacity(cells);
        _oldSet.EnsureCapacity(cells);
        _cellEntityDic.EnsureCapacity(cells);
        var colliders = Window(1, 1);
        _meshColliderEntityIdList1.EnsureCapacity(colliders);
        _meshColliderEntityIdList2.EnsureCapacity(colliders);
        var traffic = Window(_aiCreateCellCount, _aiCreateCellCount);
        _createAIList1.EnsureCapacity(traffic);
        _createAIList2.EnsureCapacity(traffic);
        _needCreateAIEntityIdList.EnsureCapacity(traffic);
    }

    private bool _parkingPrewarmed;
    // the most of each piece in any window, worked out once a map
    private Dictionary<int, int> _mostInWindow = new();
    private readonly Dictionary<string, int> _collidersNeeded = new(StringComparer.Ordinal);

    /// <summary>The most cells of this asset that carry their collision shape at once.</summary>
    public int CollidersNeeded(string cellAsset) => _collidersNeeded.GetValueOrDefault(cellAsset);

    /// <summary>The world scale of a cell.</summary>
    public Vector3 CellScale => _modelSize;

    /// <summary>The first parking cell shown tells how many spots one has: enough parked cars are made for the window.</summary>
    public void NoteParkingSpots(int spots)
    {
        // The first call after a map load does the work and later ones return here;
        // MapLoadCallback clears the flag because another map has other counts.
        if (_parkingPrewarmed || _curMapData == null) return;
        _parkingPrewarmed = true;
        WindowPools.PrewarmParkedCars(GameEntry.Entity, _mostInWindow, spots);
    }

    // ---- per frame ---------------------------------------------------------------------------

    protected override void Update()
    {
        if (!MapLoaded || _transTarget == null || _transTarget.Destroyed) return;
        _checkTime -= Clock.DeltaTime;
        if (_checkTime < 0f)
        {
            // The polling is coarse, about once a second, and skips a target within 5 units of
            // where it stood at the last pass. A target that moved further but stayed in its cell
            // is turned away cheaply at the top of UpdateMapCell.
            _checkTime = 1f;
            if (Vector3.Distance(_lastTargetPosition, _transTarget.Position) > 5f)
            {
                UpdateMapCell(_transTarget.Position, false);
            }
        }
        // Runs each frame, outside the timer, so the environment moves smoothly with the target
        // instead of jumping once a second.
        UpdateEnvironment();
    }

    // ---- the streaming pass ------------------------------------------------------------------

    public void UpdateMapCell(Vector3 pos, bool forceUpdate)
    {
        var map = _curMapData;
        if (map == null) return;
        // Rounding, not truncating, picks the cell whose centre is nearest: x = 29 gives 1.45 and
        // cell 1, x = 31 gives 1.55 and cell 2. Exact halves go to the even index, so x = 30 gives
        // 2 and x = 50 also gives 2.
        var cx = (int)MathF.Round(pos.X / SizeOff, MidpointRounding.ToEven);
        var cz = (int)MathF.Round(pos.Z / SizeOff, MidpointRounding.ToEven);
        if (cx == _targetXCellIndex && cz == _targetZCellIndex && !forceUpdate) return;

        // The window is cut at the map's edge but the centre is not. With a half-width of 20 and a
        // centre of 5, x runs from 0 to 25.
        var xMin = ClampX(cx - _widthCellCount);
        var xMax = ClampX(cx + _widthCellCount);
        var zMin = ClampZ(cz - _heightCellCount);
        var zMax = ClampZ(cz + _heightCellCount);

        // The flag still names the last window here and in the two passes called below; it flips
        // after them.
        var oldList = _useList1 ? _curCellIsList1 : _curCellIdList2;
        var newList = _useList1 ? _curCellIdList2 : _curCellIsList1;
        newList.Clear();
        _oldSet.Clear();
        foreach (var c in oldList) _oldSet.Add(c);

        for (var x = xMin; x <= xMax; x++)
        {
            for (var z = zMin; z <= zMax; z++)
            {
                // Cells are stored row by row along z: on a map 100 wide, x = 3 and z = 2 is cell
                // 203.
                var cell = x + z * map.MapWidth;
                var pieceId = map.MapPrefabIdInfo[cell];
                // Piece 0 is an empty cell. It gets no entity and no entry in the lists or the
                // dictionary.
                if (pieceId == 0) continue;
                // Remove does two jobs: true means the cell was already shown and keeps its
                // entity, false means it has just entered the window. Whatever is never removed
                // stays in the set as the cells to hide.
                if (!_oldSet.Remove(cell))
                {
                    var id = CreateBuilding(x, z, pieceId, map.MapRotateInfo[cell], cell);
                    _cellEntityDic[cell] = id;
                }
                newList.Add(cell);
            }
        }

        // what is left in the old set has left the window (kept in old-list order)
        foreach (var cell in oldList)
        {
            if (!_oldSet.Contains(cell)) continue;
            // The entry goes first, whatever the entity's state. The entity check covers ids that
            // CreateBuilding handed out without showing anything, and a cell still loading is
            // hidden too, so it does not turn up outside the window.
            if (_cellEntityDic.Remove(cell, out var entityId) && (GameEntry.Entity.HasEntity(entityId) || GameEntry.Entity.IsLoadingEntity(entityId)))
            {
                GameEntry.Entity.HideEntity(entityId);
            }
        }
        oldList.Clear();
        _oldSet.Clear();

        // Both passes look cells up in _cellEntityDic, so they must follow the showing and hiding
        // above, and they choose their lists by _useList1, so they must come before it flips.
        UpdateMapCollider(cx, cz);
        TryCreateAIByMapCell(cx, cz);

        _targetXCellIndex = cx;
        _targetZCellIndex = cz;
        _useList1 = !_useList1;
        // Takes the target's own position rather than pos, because a reset passes the start cell's
        // point while the target may still stand elsewhere. Update measures movement from this
        // value.
        _lastTargetPosition = _transTarget?.Position ?? pos;
        // These bounds are not cut to the map: a centre of 3 with a half-width of 8 keeps x from
        // −5 to 11.
        _AIHideXStartCellIndex = cx - _aiHideCellCount;
        _AIHideXEndCellIndex = cx + _aiHideCellCount;
        _AIHideZStartCellIndex = cz - _aiHideCellCount;
        _AIHideZEndCellIndex = cz + _aiHideCellCount;

        // A pass that requested no cells gets no load callback, so completion is tested here as
        // well. It comes last because creating the bicycle looks up the start cell in the window
        // just built.
        CheckMapEntityLoadFinish();
    }

    /// <summary>
    /// Needs a loaded map at least one cell wide, since Math.Clamp throws when its upper bound
    /// falls below the lower one.
    /// </summary>
    private int ClampX(int x) => Math.Clamp(x, 0, _curMapData!.MapWidth - 1);
    private int ClampZ(int z) => Math.Clamp(z, 0, _curMapData!.MapHeight - 1);

    public int CreateBuilding(int xIndex, int zIndex, int prefabId, int rotateId, int cellIndex)
    {
        var entityId = GameEntry.Entity.GenerateSerialId();
        // A piece without an asset still yields an id, but nothing is shown and the loading count
        // stays as it was; counting it would leave the reset waiting for a cell that never loads.
        if (!preafabPathDic.TryGetValue(prefabId, out var path)) return entityId;
        // Raised before ShowEntity, so that a load callback arriving during that call lowers a
        // count that already includes this cell.
        cellEntityLoadingCount++;
        var data = MapCellEntityData.Create(entityId, cellIndex, GetPos(xIndex, zIndex), _modelSize, GetRotate(rotateId));
        if (IsParkingPiece(prefabId))
            GameEntry.Entity.ShowEntity<HaveCarCellEntity>(entityId, path, "Building", data);
        else
            GameEntry.Entity.ShowEntity<MapCellEntity>(entityId, path, "Building", data);
        return entityId;
    }

    /// <summary>
    /// The cell's centre, matching the rounding in UpdateMapCell: cell 3,2 lies at (60, 0, 40).
    /// </summary>
    public Vector3 GetPos(int xIndex, int zIndex) => new(xIndex * SizeOff, 0f, zIndex * SizeOff);

    /// <summary>
    /// Quarter turns about the vertical axis, so a rotateId of 3 gives 270.
    /// </summary>
    public Vector3 GetRotate(int rotateId) => new(0f, rotateId * 90f, 0f);

    // ---- collider window ---------------------------------------------------------------------

    public void UpdateMapCollider(int xPosIndex, int zPosIndex)
    {
        var map = _curMapData!;
        var oldList = _useList1 ? _meshColliderEntityIdList1 : _meshColliderEntityIdList2;
        var newList = _useList1 ? _meshColliderEntityIdList2 : _meshColliderEntityIdList1;
        newList.Clear();
        for (var x = ClampX(xPosIndex - 1); x <= ClampX(xPosIndex + 1); x++)
        {
            for (var z = ClampZ(zPosIndex - 1); z <= ClampZ(zPosIndex + 1); z++)
            {
                var cell = x + z * map.MapWidth;
                if (!_cellEntityDic.TryGetValue(cell, out var entityId)) continue;
                // A cell found in the old list already has its shape or is waiting to add it, so
                // it is carried over. Removing it leaves the old list holding the cells that
                // dropped out of the block.
                if (!oldList.Remove(cell))
                {
                    // a cell still loading adds its shape itself when it shows
                    GameEntry.Entity.GetEntitySafe<MapCellEntity>(entityId)?.AddMeshCollider();
                }
                newList.Add(cell);
            }
        }
        foreach (var cell in oldList)
        {
            // A cell that also left the visible window has no entry any more, as its entity has
            // already been hidden; the others stay visible and lose just their shape.
            if (_cellEntityDic.TryGetValue(cell, out var entityId))
            {
                GameEntry.Entity.GetEntitySafe<MapCellEntity>(entityId)?.RemoveMeshCollider();
            }
        }
    }

    /// <summary>
    /// Takes a cell index, unlike NeedCreateAI, which takes an entity id. ColliderCells follows
    /// _useList1, so the answer changes to the new block when the pass flips the flag.
    /// </summary>
    public bool NeedAddMeshCollider(int index) => ColliderCells.Contains(index);

    // ---- traffic windows ---------------------------------------------------------------------

    public void TryCreateAIByMapCell(int xPosIndex, int zPosIndex)
    {
        var map = _curMapData!;
        var a = _aiCreateCellCount;
        var oldList = _useList1 ? _createAIList1 : _createAIList2;
        var newList = _useList1 ? _createAIList2 : _createAIList1;
        newList.Clear();
        for (var x = ClampX(xPosIndex - a); x <= ClampX(xPosIndex + a); x++)
        {
            for (var z = ClampZ(zPosIndex - a); z <= ClampZ(zPosIndex + a); z++)
            {
                // the rider's own row and column never spawn
                if (x == xPosIndex || z == zPosIndex) continue;
                var cell = x + z * map.MapWidth;
                // Two filters: the piece must be marked as spawning traffic, and the cell must be
                // in the visible window, so a traffic window wider than the visible one is cut to
                // it.
                if (!_roalArray.Contains(map.MapPrefabIdInfo[cell]) || !_cellEntityDic.TryGetValue(cell, out var entityId)) continue;
                // Spawning happens on entry to the list, not on each pass. Cells in the rider's
                // row and column are left out of it, so when he moves from column 10 to 11, a
                // traffic cell in column 10 off his new row counts as new and is asked to spawn.
                if (!oldList.Remove(cell))
                {
                    var entity = GameEntry.Entity.GetEntitySafe<MapCellEntity>(entityId);
                    // A shown cell spawns at once; one still loading is queued by entity id. The
                    // Contains test keeps ids single, so that one RemoveCreateAI call clears an
                    // entry.
                    if (entity != null) entity.TryCreateAI();
                    else if (GameEntry.Entity.IsLoadingEntity(entityId) && !_needCreateAIEntityIdList.Contains(entityId)) _needCreateAIEntityIdList.Add(entityId);
                }
                // Added even when the entity was neither shown nor loading, so such a cell is not
                // tried again while it stays in the window.
                newList.Add(cell);
            }
        }
    }

    public bool NeedCreateAI(int entityId) => _needCreateAIEntityIdList.Contains(entityId);

    public void RemoveCreateAI(int entityId) => _needCreateAIEntityIdList.Remove(entityId);

    /// <summary>Whether a cell lies outside the traffic keep window (bounds not clamped).</summary>
    public bool IsOutVision(int xCellIndex, int zCelIndex) =>
        xCellIndex < _AIHideXStartCellIndex || xCellIndex > _AIHideXEndCellIndex ||
        zCelIndex < _AIHideZStartCellIndex || zCelIndex > _AIHideZEndCellIndex;

    public void TryAddStaticCar(int cellEntityId, Node transform)
    {
        var id = GameEntry.Entity.GenerateSerialId();
        GameEntry.Entity.ShowEntity<StaticCarEntity>(id, STATIC_CAR_PATH, "Building", StaticCarEntityData.Create(id, cellEntityId, transform));
    }

    // ---- load finish -------------------------------------------------------------------------

    public void MapCellLoadCallback()
    {
        cellEntityLoadingCount--;
        CheckMapEntityLoadFinish();
    }

    public void CheckMapEntityLoadFinish()
    {
        // IsLoaded makes this fire once per reset: later passes also load cells and reach this
        // method, but must not create the bicycle again.
        if (IsLoaded || cellEntityLoadingCount > 0) return;
        IsLoaded = true;
        // Null when the start cell is not in the window, its entity is missing, or it gives no
        // spawn transform; the bicycle then starts at the world origin without rotation.
        var start = GetStartPointTransform();
        if (start != null) GameEntry.Character.CreateBicycle(start.Position, start.Rotation);
        else GameEntry.Character.CreateBicycle(Vector3.Zero, Quaternion.Identity);
    }

    // ---- lookups -----------------------------------------------------------------------------

    public void GetTargetCellIndex(out int xCellIndex, out int zCellIndex)
    {
        if (_transTarget == null)
        {
            xCellIndex = zCellIndex = 0;
            return;
        }
        var p = _transTarget.Position;
        xCellIndex = (int)p.X / SizeOff;
        zCellIndex = (int)p.Z / SizeOff;
    }

    /// <summary>
    /// Rounds as the streaming pass does, so both agree on the cell for one position. Y carries the
    /// z index, and without a target the result is 0,0.
    /// </summary>
    public Vector2 GetCurTargetCellIndex()
    {
        var p = GetTargetPosition();
        return new Vector2(MathF.Round(p.X / SizeOff, MidpointRounding.ToEven), MathF.Round(p.Z / SizeOff, MidpointRounding.ToEven));
    }

    public string GetCurTargetCellString()
    {
        var c = GetCurTargetCellIndex();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)c.X},{(int)c.Y}");
    }

    public Vector3 GetCellEntityPoint(int xCellIndex, int zCellIndex) => new(xCellIndex * SizeOff, 0f, zCellIndex * SizeOff);

    /// <summary>
    /// Returns 0 for no map as well as for a cell outside the window. The x index must lie within
    /// the map: on a map 100 wide, x = −1 with z = 1 works out as cell 99, the end of the row
    /// before.
    /// </summary>
    public int GetEntityIdByCellIndex(int xCellIndex, int zCellIndex) =>
        _curMapData == null ? 0 : GetEntityIdByCellIndex(xCellIndex + zCellIndex * _curMapData.MapWidth);

    public int GetEntityIdByCellIndex(int cellIndex) => _cellEntityDic.TryGetValue(cellIndex, out var id) ? id : 0;

    public Node? GetStartPointTransform()
    {
        if (_curMapData == null) return null;
        var start = GameEntry.Task.GetTaskStartPosition();
        var cell = (int)start.X + _curMapData.MapWidth * (int)start.Y;
        return SpawnTransformOfCell(cell);
    }

    /// <summary>
    /// Uses the centre of the last pass rather than the target's present position. Before the first
    /// pass both indices are −1, the cell number is negative, and the lookup gives null.
    /// </summary>
    public Node? GetCueCellStartPointTransform() =>
        _curMapData == null ? null : SpawnTransformOfCell(_targetXCellIndex + _targetZCellIndex * _curMapData.MapWidth);

    private Node? SpawnTransformOfCell(int cell) =>
        _cellEntityDic.TryGetValue(cell, out var id) ? GameEntry.Entity.GetEntitySafe<MapCellEntity>(id)?.GetPlayerSpawnTransform() : null;

    public Vector3 GetTragetPosition() => GetTargetPosition();

    public Vector3 GetTargetPosition() => _transTarget?.Position ?? Vector3.Zero;

    public void ClearAllGoalData()
    {
        // Reaches cells in the visible window whose entity can be found; ones still loading are
        // passed over.
        foreach (var id in _cellEntityDic.Values)
        {
            GameEntry.Entity.GetEntitySafe<MapCellEntity>(id)?.ResetGoalData();
        }
    }

    public void SetMapFollow(Node transform)
    {
        // Changing the target does not stream by itself: the next pass waits for the timer and
        // distance test in Update, while the environment is moved at once.
        _transTarget = transform;
        UpdateEnvironment();
    }

    public void UpdateEnvironment()
    {
        // Copies position alone, so the environment does not turn with the target.
        if (_transEnvironment != null && _transTarget != null) _transEnvironment.Position = _transTarget.Position;
    }
}
