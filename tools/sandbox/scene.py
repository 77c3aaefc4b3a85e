"""The Sandbox scene: a small island arena with zones, floors, a moving platform, enemies and pick-ups."""
import math
from lib import *
import hero, enemies, props, ui

SEA_Y = -2.6
GRASS = '#86CB6A'; STONE = '#E4D5B4'; CLIFF = '#D2B48C'; DARK_CLIFF = '#B89A78'

def ground(name, x0, x1, z0, z1, top, top_color, side_color=CLIFF, collider_depth=0.3, platform=False, jump=False, deco=None):
    """A floor: a thin collider slab under the top face, with a visual block down to the sea."""
    cx, cz, w, d = (x0 + x1) / 2, (z0 + z1) / 2, x1 - x0, z1 - z0
    depth = top - SEA_Y + 0.4
    kids = [part('Top', 'Cube', [0, collider_depth / 2 - 0.06, 0], [w, 0.12, d], top_color),
            part('Side', 'Cube', [0, collider_depth / 2 - depth / 2 - 0.06, 0], [w - 0.02, depth - 0.1, d - 0.02], side_color)]
    if deco: kids += deco
    env = {'type': 'envVars', 'isPlatform': platform, 'isJumpTarget': jump}
    return node(name, [cx, top - collider_depth / 2, cz], comps=[box_collider([w, collider_depth, d]), env], children=kids)

def wall(name, x0, x1, z0, z1, base, height=1.5, visual=None):
    """A floor collider that stands up: the footing's wall probes stop at it."""
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    return node(name, [cx, base + height / 2, cz], comps=[box_collider([x1 - x0, height, z1 - z0])], children=visual or [])

def fence_visual(length, along_x, height=0.9):
    kids = []
    n = max(2, int(length / 1.6) + 1)
    for i in range(n):
        t = -length / 2 + length * i / (n - 1)
        p = [t, -0.75 + height / 2, 0] if along_x else [0, -0.75 + height / 2, t]
        kids.append(part(f'Post{i}', 'Cube', p, [0.16, height, 0.16], '#8B5A2B'))
    for j, y in enumerate((0.35, 0.7)):
        sz = [length, 0.1, 0.08] if along_x else [0.08, 0.1, length]
        kids.append(part(f'Rail{j}', 'Cube', [0, -0.75 + y * height, 0], sz, '#A8743F'))
    return kids

def hedge_visual(length, along_x, height=1.0):
    sz = [length, height, 0.6] if along_x else [0.6, height, length]
    kids = [part('Hedge', 'Cube', [0, -0.75 + height / 2, 0], sz, '#3F9B4F')]
    n = int(length / 2.2)
    for i in range(n):
        t = -length / 2 + 1.1 + i * 2.2
        p = [t, -0.75 + height, 0] if along_x else [0, -0.75 + height, t]
        kids.append(part(f'Bush{i}', 'Sphere', p, [1.0, 0.6, 0.8], '#4DB35E'))
    return kids

def fence(name, x0, x1, z0, z1, base, kind='fence'):
    along_x = (x1 - x0) > (z1 - z0)
    length = (x1 - x0) if along_x else (z1 - z0)
    vis = fence_visual(length, along_x) if kind == 'fence' else hedge_visual(length, along_x)
    return wall(name, x0, x1, z0, z1, base, 1.5, vis)

def zone(name, index, center, size, angle, world=False):
    cam = {'camAngle': {'xzDistance': 9, 'positionHeight': 8, 'distance': angle[3], 'rotation': angle[:3],
                        'fov': 60, 'cameraTargetHeight': 1.1}}
    return node(name, r3(center), comps=[
        box_collider(size, IsTrigger=True),
        # The volume is authored as well as taken at the zone's start, so the world's start finds it whichever runs first.
        {'type': 'Zone', 'world': world, 'index': index, 'zones': [], 'floors': [], 'collider': ref(name)},
        {'type': 'envVars', 'camObject': cam},
        {'type': 'CamZone', 'camAngleObject': cam}])

def tile_deco(w, d):
    kids = []
    for i in range(-3, 4):
        for j in range(-3, 4):
            if (i + j) % 2 == 0 and abs(i) + abs(j) > 1:
                kids.append(part(f'Tile{i}_{j}', 'Cube', [i * 2.1, 0.16, j * 2.1], [1.9, 0.02, 1.9], '#D8C69F'))
    # Flower beds along the plaza's sides (flat: the hero walks over their edges).
    for k, (x, z, w2, d2) in enumerate([(-7.9, -1, 1.4, 5), (7.9, -1, 1.4, 5), (-3.5, 9.6, 4, 1.2), (3.5, 9.6, 4, 1.2)]):
        kids.append(part(f'Bed{k}', 'Cube', [x, 0.17, z], [w2, 0.04, d2], '#6DBE5A'))
        for b in range(3):
            bx = x + (0 if w2 < d2 else (b - 1) * w2 / 3); bz = z + ((b - 1) * d2 / 3 if w2 < d2 else 0)
            kids.append(part(f'Bed{k}Bush{b}', 'Sphere', [bx, 0.38, bz], [0.8, 0.5, 0.8], ['#4DB35E', '#5FC46B', '#3F9B4F'][b]))
            kids.append(part(f'Bed{k}Bloom{b}', 'Sphere', [bx + 0.2, 0.62, bz - 0.1], [0.18, 0.14, 0.18], ['#FF7EB6', '#FFD166', '#FFFFFF'][b]))
    kids.append(part('Mosaic', 'Cylinder', [0, 0.165, 0], [3.6, 0.012, 3.6], '#F3E7C9'))
    kids.append(part('MosaicRing', 'Torus', [0, 0.17, 0], [3.7, 0.12, 3.7], '#C97B5A'))
    kids.append(part('MosaicStar', 'Cylinder', [0, 0.175, 0], [1.4, 0.012, 1.4], '#7FB3D5'))
    return kids

def instance(template, name, p, yaw=0.0, **kw):
    n = {'template': template, 'name': name, 'position': r3(p), 'rotation': [0, yaw, 0]}
    n.update(kw)
    return n

def hero_objects(start):
    ab = lambda name, desc, kind_checks, cost=0, weapon=1, rate=0.5: {'ability': {
        'name': name, 'desc': desc, 'cost': 'energy' if cost else 'None', 'costValue': cost, 'rateOfFire': rate,
        'weaponState': weapon, 'collChecks': kind_checks}}
    spark = asset('Sandbox/Effects/SlashMark')
    slash = ab('Slash', 'A quick sword cut ahead.', [{'checkType': 'angleRange', 'conicAngle': 120, 'range': 2.6,
               'spawns': [{'name': 'Cut', 'prefab': spark, 'parent': 'Target', 'lowValue': 12, 'highValue': 18}]}])
    whirl = ab('Whirlwind', 'Spin with the sword out: hits all around.', [{'checkType': 'angleRange', 'conicAngle': 360, 'range': 3.0,
               'spawns': [{'name': 'Cut', 'prefab': spark, 'parent': 'Target', 'lowValue': 10, 'highValue': 14}]}], cost=15, weapon=2)
    stomp = ab('Stomp', 'Leap and slam the ground: a shockwave knocks the ring around.', [
        {'checkType': 'worldPoint', 'spawns': [{'name': 'Shockwave', 'prefab': asset('Sandbox/Effects/Shockwave'), 'parent': 'Self'}]},
        {'checkType': 'angleRange', 'conicAngle': 360, 'range': 3.8, 'spawns': [{'name': 'Quake', 'lowValue': 16, 'highValue': 24}]}], cost=30, weapon=3)
    marker = lambda name, meshname, scale, color, **kw: node(name, start, scale=scale, comps=[mesh(meshname, color, Transparent=True, Unlit=True, **kw)])
    root = node('Hero', start, tag='Player', comps=[
        {'type': 'CapsuleCollider', 'Center': [0, 1, 0], 'Radius': 0.42, 'Height': 2.0},
        {'type': 'Animator', 'Controller': asset('Sandbox/Player/Hero')},
        {'type': 'Stats', 'isPlayer': True, 'health': 160, 'maxEnergy': 100, 'energy': 100, 'teamName': 'Heroes',
         'allyTypes': ['Player', 'Hero'], 'enemieTypes': ['Monster'], 'healthBar': ref('Hero/Bar'), 'healthTextures': enemies.TEXTURES},
        {'type': 'TrajectoryTarget', 'maxHeight': 4.0, 'maxLength': 9.0},
        {'type': 'ASCLBasicController', 'abilities': [slash, whirl, stomp], 'abilityKeys': [0, 0, 1, 2, 0, 1, 2, 0],
         'hitReport': asset('Sandbox/Effects/HitNumber'), 'particleHit': asset('Sandbox/Effects/HitSpark'),
         'attackPlane': ref('Hero/AttackPlane'), 'mountedPlane': ref('Hero/MountPlane'),
         'movementTarget': ref('MoveMarker'), 'lookAtTarget': ref('LookMarker'), 'attackTarget': ref('AttackMarker'),
         'aimPoint': ref('AimPoint'), 'angler': ref('Hero/Angler')},
        {'type': 'SandboxHud'},
        {'type': 'EnergyRegen', 'perSecond': 6},
        {'type': 'RadarView'},
        {'type': 'AimModeKeys'},
        {'type': 'HeroAimPose', 'head': ref('Hero/Model/Hips/Head')},
        {'type': 'SandboxRespawn', 'killHeight': -8},
    ], children=[
        hero.model(),
        node('Bar', [0, 2.35, 0], scale=[-1.1, 0.14, 1], comps=[
            mesh('Quad', '#FFFFFF', TexturePath='Sandbox/Textures/BarHealthy', TextureScale=[0.5, 1], TextureOffset=[1, 0], Transparent=True, Unlit=True, DoubleSided=True),
            {'type': 'Billboard2'}]),
        part('Angler', 'Torus', [0, 0.03, 0], [1.15, 0.35, 1.15], '#6FE3FF90', Transparent=True, Unlit=True),
        part('Shadow', 'Cylinder', [0, 0.015, 0], [0.95, 0.005, 0.95], '#00000048', Transparent=True, Unlit=True),
        node('AttackPlane', [0, 1, 0], comps=[box_collider([300, 0.02, 300], Enabled=False)]),
        node('MountPlane', [0, 1, 0], comps=[box_collider([300, 0.02, 300], Enabled=False)]),
        node('Radar', [0, 0.05, 0]),
    ])
    others = [
        marker('MoveMarker', 'Torus', [0.9, 0.6, 0.9], '#FFE14DD0'),
        marker('LookMarker', 'Sphere', [0.12, 0.12, 0.12], '#FFFFFF60'),
        marker('AttackMarker', 'Torus', [0.55, 0.6, 0.55], '#FF5A5AC0'),
        node('AimPoint', start, scale=[0.2, 0.2, 0.2], comps=[mesh('Sphere', '#FF5A5A', Enabled=False)]),
    ]
    return root, others

def radar_arrows(root, enemy_names):
    holder = root['children'][-1]
    holder['children'] = []
    for name in enemy_names:
        holder['children'].append(node('To' + name, comps=[
            {'type': 'EnemyRadar', 'target': ref(f'{name}/RadarDot'), 'arrow': ref(f'Hero/Radar/To{name}/Arrow'),
             'minDistance': 9, 'property': '_Color'}],
            children=[node('Arrow', [0, 0.02, -1.35], [-90, 0, 0], [0.3, 0.38, 0.1], comps=[
                mesh('Cone', '#FF8A5BE0', Transparent=True, Unlit=True)])]))

def build():
    objects = []
    objects.append(node('Game', comps=[{'type': 'Game', 'currentZone': ref('PlazaZone'), 'worldIndex': 0}]))
    # The framework's sound manager, as in the runner's scene: the arena's sounds go through it.
    objects.append({'template': 'Prefabs/Framework/AudioManager'})
    # Holds the arena while the window is away, as in the runner.
    objects.append({'template': 'Prefabs/Framework/PauseCanvas'})
    objects.append(node('Directional Light', rot=[52, -38, 0], comps=[{'type': 'Light', 'Color': '#FFF1DC', 'Intensity': 0.95}]))
    objects.append(node('RenderSettings', comps=[{'type': 'SceneRenderSettings', 'AmbientColor': '#9BA8C9', 'UseSkyGradient': True,
        'SkyTopColor': '#5FB8F5', 'SkyBottomColor': '#FFF0DA', 'ClearColor': '#A9DBFF', 'FogEnabled': True, 'FogColor': '#D6ECFF',
        'FogStart': 45, 'FogEnd': 140}]))

    # Zones: the world zone first (its index is the world index), then one per area.
    angles = {'PlazaZone': [46, 12, 0, 21], 'WestZone': [44, -24, 0, 20], 'TerraceZone': [52, 4, 0, 19],
              'WaterZone': [44, 30, 0, 21], 'IslandZone': [46, 50, 0, 20]}
    zones = [zone('WorldZone', 0, [0, 0, 5], [120, 40, 120], [46, 12, 0, 21], world=True),
             zone('PlazaZone', 1, [0, 2, 1], [18, 12, 20], angles['PlazaZone']),
             zone('WestZone', 2, [-14.5, 2, 1], [11, 12, 20], angles['WestZone']),
             zone('TerraceZone', 3, [0, 3, 15], [18, 12, 8], angles['TerraceZone']),
             zone('WaterZone', 4, [12, 2, 1], [6, 12, 20], angles['WaterZone']),
             zone('IslandZone', 5, [20, 2, 1], [10, 12, 20], angles['IslandZone'])]
    objects += zones

    floors = {
        'PlazaZone': [ground('Plaza', -9, 9, -9, 11, 0, STONE, deco=tile_deco(18, 20)),
                      fence('PlazaFenceS', -9, 9, -9.2, -9.0, 0)],
        'WestZone': [ground('WestLawn', -13, -9, -9, 11, 0, GRASS),
                     ground('Step1', -11, -9, -3, 3, 0.4, '#D9C9A8', '#BFAE8C'),
                     ground('Step2', -13, -11, -3, 3, 0.8, '#D9C9A8', '#BFAE8C'),
                     ground('WestLedge', -20, -13, -9, 11, 1.2, GRASS),
                     fence('WestFenceS', -20, -9, -9.2, -9.0, 0), fence('WestFenceN', -20, -9, 11.0, 11.2, 0),
                     fence('WestFenceW', -20.2, -20, -9, 11, 1.2)],
        'TerraceZone': [ground('Terrace', -9, 9, 11, 19, 1.5, '#D6C7A4', '#B59E80', collider_depth=1.5, jump=True),
                        fence('TerraceHedgeN', -9, 9, 19.0, 19.3, 1.5, 'hedge'), fence('TerraceHedgeW', -9.3, -9, 11, 19, 1.5, 'hedge'),
                        fence('TerraceHedgeE', 9, 9.3, 11, 19, 1.5, 'hedge')],
        'WaterZone': [ground('WaterBed', 9, 15, -9, 11, -0.8, '#7FB8A8', '#6A9C8E'),
                      fence('WaterFenceS', 9, 15, -9.2, -9.0, -0.8), fence('WaterFenceN', 9, 15, 11.0, 11.2, -0.8)],
        'IslandZone': [ground('Island', 15, 25, -9, 11, 0, GRASS),
                       fence('IslandFenceS', 15, 25, -9.2, -9.0, 0), fence('IslandFenceN', 15, 25, 11.0, 11.2, 0),
                       fence('IslandFenceE', 25, 25.2, -9, 11, 0)],
    }
    platform = node('MovingPlatform', [10.3, 0.15, 2], comps=[box_collider([2.6, 0.3, 2.6]), {'type': 'envVars', 'isPlatform': True}],
                    children=[part('Deck', 'Cube', [0, 0.08, 0], [2.6, 0.14, 2.6], '#C08A4E'),
                              part('Plank1', 'Cube', [0, 0.16, -0.65], [2.5, 0.02, 0.08], '#8A5A2E'),
                              part('Plank2', 'Cube', [0, 0.16, 0.65], [2.5, 0.02, 0.08], '#8A5A2E'),
                              part('Float1', 'Cylinder', [0, -0.2, -0.8], [0.7, 1.2, 0.7], '#E0E6EE', rot=[0, 0, 90]),
                              part('Float2', 'Cylinder', [0, -0.2, 0.8], [0.7, 1.2, 0.7], '#E0E6EE', rot=[0, 0, 90])])
    rig = node('PlatformRig', comps=[{'type': 'Animator', 'Controller': asset('Sandbox/Props/PlatformRig'), 'ApplyRootMotion': False}], children=[platform])
    write('Sandbox/Props/PlatformRig.controller.json', {'name': 'PlatformRig', 'clips': {'Shuttle': clip(8.0, [
        pos('MovingPlatform', [[0, 10.3, 0.15, 2], [1.5, 10.3, 0.15, 2], [4.0, 13.7, 0.15, 2], [5.5, 13.7, 0.15, 2], [8.0, 10.3, 0.15, 2]])])},
        'layers': [{'name': 'Base', 'defaultState': 'Shuttle', 'states': [{'name': 'Shuttle', 'clip': 'Shuttle', 'loop': True}]}]})

    for zname, fl in floors.items():
        objects += fl
    objects.append(rig)
    # Every zone sees the floors of every zone: the arena is small, and clicks and jumps may aim anywhere.
    all_floors = [(z, f['name']) for z, fl in floors.items() for f in fl]
    all_floors.append(('WaterZone', 'PlatformRig/MovingPlatform'))
    zone_names = [z['name'] for z in zones]
    for z in zones:
        zc = z['components'][1]
        zc['zones'] = [ref(n) for n in zone_names]
        zc['floors'] = [ref(f) for zn, f in all_floors if zn == z['name']]
        if z['name'] == 'WaterZone': zc['platforms'] = [ref('PlatformRig/MovingPlatform')]
        if z['name'] == 'TerraceZone': zc['jumpTargets'] = [ref('Terrace')]
        zc['player'] = ref('Hero')
        zc['abc'] = ref('Hero')

    # Water and the sea around the island.
    objects.append(part('Sea', 'Plane', [5, SEA_Y, 5], [30, 1, 30], '#2E8FD0', Emission='#06203A'))
    # A pale shoal around the island's foot.
    objects.append(part('Shoal', 'Cube', [2.5, SEA_Y + 0.02, 4.8], [47.5, 0.02, 30.5], '#7FD3F0'))
    objects.append(part('Surf', 'Cube', [2.5, SEA_Y + 0.03, 4.8], [46.2, 0.02, 29.2], '#BFEFFF'))
    objects.append(part('Channel', 'Cube', [12, -0.3, 1], [6, 0.04, 20], '#2A9FDCC8', Transparent=True, Emission='#0A2E48'))
    for i, (x, z) in enumerate([(10.5, -6), (13.2, 7), (11.8, -1.5), (14, 4), (10, 8.5)]):
        objects.append(part(f'LilyPad{i}', 'Cylinder', [x, -0.26, z], [0.7, 0.01, 0.7], '#5DBB63'))

    # The hero, its markers and the camera rig.
    start = [0, 0, -4]
    hero_root, markers = hero_objects(start)
    names = ['Grunt1', 'Grunt2', 'Grunt3', 'Spitter1', 'Spitter2']
    radar_arrows(hero_root, names)
    objects.append(hero_root)
    objects += markers
    objects.append(node('CamRig', start, comps=[{'type': 'CamTarget', 'camSpeed': 6}], children=[node('LookPoint', [0, 1.1, 0])]))
    objects.append(node('Main Camera', [0, 12, -18], [46, 12, 0], tag='MainCamera', comps=[
        {'type': 'Camera', 'FieldOfView': 55, 'Near': 0.3, 'Far': 260, 'ClearColor': '#A9DBFF'},
        {'type': 'MouseOrbit', 'target': ref('CamRig/LookPoint'), 'distance': 21, 'useCamAngle': True, 'xSpeed': 4, 'ySpeed': 1},
        {'type': 'CamScript'}]))

    # Enemies of two kinds.
    objects.append(instance('Sandbox/Enemies/Grunt', 'Grunt1', [3.5, 0, 5], 200))
    objects.append(instance('Sandbox/Enemies/Grunt', 'Grunt2', [-16, 1.2, 3], 100))
    objects.append(instance('Sandbox/Enemies/Grunt', 'Grunt3', [20, 0, -4], 260))
    objects.append(instance('Sandbox/Enemies/Spitter', 'Spitter1', [-3, 1.5, 12.8], 180))
    objects.append(instance('Sandbox/Enemies/Spitter', 'Spitter2', [21.5, 0, 5], 250))

    # Pick-ups and a target dummy.
    for i, p in enumerate([[-6, 0, -6], [6.5, 0, 7], [22, 0, 0.5], [-17, 1.2, -6]]):
        objects.append(instance('Sandbox/Props/HealthPickup', f'HealthPickup{i + 1}', p))
    # Its kind is the default one, a target dummy ("type" names the component in a content file).
    objects.append(node('TargetDummy', [-5, 0, 2], [0, 150, 0], comps=[
        {'type': 'CapsuleCollider', 'Center': [0, 1, 0], 'Radius': 0.4, 'Height': 2}, {'type': 'EnvTarget'},
        {'type': 'TargetDummy', 'body': ref('TargetDummy/Body')}],
        children=[node('Body', children=[part('Post', 'Cylinder', [0, 0.6, 0], [0.14, 0.6, 0.14], '#8B5A2B'),
                  part('Sack', 'Capsule', [0, 1.3, 0], [0.55, 0.45, 0.45], '#E3C27A'),
                  part('Head', 'Sphere', [0, 1.95, 0], [0.4, 0.4, 0.4], '#E3C27A'),
                  part('Ring1', 'Torus', [0, 1.35, 0.22], [0.5, 0.3, 0.5], '#E04848', rot=[90, 0, 0]),
                  part('Bull', 'Cylinder', [0, 1.35, 0.23], [0.16, 0.01, 0.16], '#E04848', rot=[90, 0, 0]),
                  part('Arms', 'Cylinder', [0, 1.45, 0], [0.1, 0.55, 0.1], '#8B5A2B', rot=[0, 0, 90])]),
                  part('Base', 'Cylinder', [0, 0.04, 0], [0.8, 0.04, 0.8], '#7A5230')]))

    # Scenery.
    deco = [('Sandbox/Props/Pine', [-7.5, 0, -7.5], 0), ('Sandbox/Props/RoundTree', [7.6, 0, -7.4], 30),
            ('Sandbox/Props/Pine', [-18, 1.2, 9], 10), ('Sandbox/Props/Pine', [-18.5, 1.2, -7.5], 50),
            ('Sandbox/Props/RoundTree', [-11.5, 0, 8.8], 0), ('Sandbox/Props/Pine', [23.5, 0, 9.5], 0),
            ('Sandbox/Props/RoundTree', [23.6, 0, -7.6], 60), ('Sandbox/Props/Pine', [-7.5, 1.5, 17.6], 0),
            ('Sandbox/Props/RoundTree', [7.4, 1.5, 17.4], 0),
            ('Sandbox/Props/Rock', [-3, 0, -8], 20), ('Sandbox/Props/Rock', [17, 0, 9], 80), ('Sandbox/Props/Rock', [-15, 1.2, -2], 140),
            ('Sandbox/Props/Crate', [7.8, 0, 9.8], 10), ('Sandbox/Props/Crate', [7.9, 0.9, 9.9], 35), ('Sandbox/Props/Crate', [6.9, 0, 9.9], -15),
            ('Sandbox/Props/Crate', [16.2, 0, -8], 5),
            ('Sandbox/Props/Lantern', [-8.4, 0, -3.5], 0), ('Sandbox/Props/Lantern', [-8.4, 0, 3.5], 0),
            ('Sandbox/Props/Lantern', [8.4, 0, -8.4], 0), ('Sandbox/Props/Lantern', [15.6, 0, 4.8], 0),
            ('Sandbox/Props/Flowers', [-2, 0, -7.6], 0), ('Sandbox/Props/Flowers', [4, 0, -7.8], 0), ('Sandbox/Props/Flowers', [-12, 0, -6], 0),
            ('Sandbox/Props/Flowers', [19, 0, 8.5], 0), ('Sandbox/Props/Flowers', [-16, 1.2, 7], 0), ('Sandbox/Props/Flowers', [2.5, 1.5, 18.2], 0)]
    for i, (t, p, yaw) in enumerate(deco):
        objects.append(instance(t, f'{t.split("/")[-1]}{i}', p, yaw))
    # A red gate on the terrace.
    objects.append(node('Gate', [0, 1.5, 17.2], comps=[{'type': 'SceneryFader', 'radius': 3.0, 'height': 3.8}], children=[
        part('PillarL', 'Cylinder', [-2.1, 1.6, 0], [0.35, 1.6, 0.35], '#D9433B'),
        part('PillarR', 'Cylinder', [2.1, 1.6, 0], [0.35, 1.6, 0.35], '#D9433B'),
        part('Beam', 'Cube', [0, 3.25, 0], [5.6, 0.3, 0.45], '#D9433B'),
        part('Top', 'Cube', [0, 3.55, 0], [6.2, 0.22, 0.6], '#2D2A32'),
        part('Tie', 'Cube', [0, 2.6, 0], [4.6, 0.18, 0.3], '#D9433B')]))
    objects += ui.round_canvas()
    write('Scenes/Sandbox.json', {'objects': objects})

if __name__ == '__main__':
    import textures  # noqa: F401  (writes the bar textures)
    hero.write_controller()
    enemies.write_all()
    props.props()
    build()
    print('written')
