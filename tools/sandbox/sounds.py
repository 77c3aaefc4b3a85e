"""The arena's sound effects, synthesized with the runner's sound tools (tools/make-sounds.py), written
under src/Game/Resources/SE/Sandbox/. Fixed seeds: running it again gives the same files.
Usage: python3 tools/sandbox/sounds.py"""
import importlib.util, os, random

HERE = os.path.dirname(os.path.abspath(__file__))
module_spec = importlib.util.spec_from_file_location('make_sounds', os.path.join(HERE, '..', 'make-sounds.py'))
s = importlib.util.module_from_spec(module_spec)
module_spec.loader.exec_module(s)

def swing(rng):
    """A sword's whoosh: band-passed noise sweeping up and away."""
    dur = 0.22
    n = s.samples(dur)
    air = s.resonant_lowpass(s.highpass(s.noise(n, rng), 500.0), s.glide(900.0, 3800.0, dur), 0.45)
    return s.level(s.fade(s.apply(air, s.env_ad(n, 0.03, 0.16)), 0.002, 0.03), -18.0)

def hit(rng):
    """A blow that lands: a short thump with a crack on top."""
    dur = 0.16
    n = s.samples(dur)
    thump = s.apply(s.sine(s.glide(180.0, 70.0, 0.08), n), s.env_ad(n, 0.001, 0.09))
    crack = s.apply(s.lowpass(s.noise(n, rng), 5000.0), s.env_ad(n, 0.0005, 0.02))
    return s.level(s.fade([a + 0.5 * b for a, b in zip(thump, crack)], 0.0005, 0.02), -13.0)

def hurt(rng):
    """The hero is struck: a dull low bonk."""
    dur = 0.2
    n = s.samples(dur)
    tone = s.apply(s.square(s.glide(220.0, 120.0, dur), n, 0.3), s.env_ad(n, 0.002, 0.12))
    tone = s.lowpass(tone, 1400.0)
    return s.level(s.fade(tone, 0.001, 0.03), -16.0)

def stomp(rng):
    """The ground slam: a deep kick and a rumble."""
    dur = 0.5
    n = s.samples(dur)
    boom = s.apply(s.sine(s.glide(110.0, 38.0, 0.3), n), s.env_ad(n, 0.002, 0.3))
    rumble = s.apply(s.lowpass(s.noise(n, rng), 300.0), s.env_ad(n, 0.01, 0.35))
    return s.level(s.fade([a + 0.8 * b for a, b in zip(boom, rumble)], 0.001, 0.05), -12.0)

def falls(rng, f0, f1, dur, loud):
    """A fighter goes down: a falling wobble that fades."""
    n = s.samples(dur)
    tone = s.apply(s.triangle(s.with_vibrato(s.glide(f0, f1, dur), 9.0, 0.6), n), s.env_ad(n, 0.005, dur * 0.8))
    return s.level(s.fade(s.lowpass(tone, 3000.0), 0.002, 0.06), loud)

def main():
    effects = [
        ('SE/Sandbox/swing.wav', swing),
        ('SE/Sandbox/hit.wav', hit),
        ('SE/Sandbox/hurt.wav', hurt),
        ('SE/Sandbox/stomp.wav', stomp),
        ('SE/Sandbox/enemy_down.wav', lambda rng: falls(rng, 420.0, 150.0, 0.45, -15.0)),
        ('SE/Sandbox/hero_down.wav', lambda rng: falls(rng, 330.0, 80.0, 0.9, -13.0)),
        ('SE/Sandbox/pickup.wav', s.make_item_good),
        ('SE/Sandbox/round_clear.wav', s.make_goal_clear),
        ('SE/Sandbox/round_defeat.wav', s.make_goal_fail),
    ]
    for seed, (rel, make) in enumerate(effects, start=1):
        sig = make(random.Random(3000 + seed))
        path = os.path.join(s.RESOURCES, rel)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        s.write_wav(path, sig)
        s.report(path, sig, s.RATE)

if __name__ == '__main__':
    main()
