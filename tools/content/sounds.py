"""The ambient sound catalog: ids, categories and names in both languages (used by several scripts)."""

CATEGORIES = [  # index = Music.category
    {"en": "Rain & water", "fr": "Pluie et eau"},
    {"en": "Nature", "fr": "Nature"},
    {"en": "Calm tones", "fr": "Sons apaisants"},
]

# id, audio stem, category, English name, French name
SOUNDS = [
    ("rain", "rain", 0, "Soft rain", "Pluie douce"),
    ("storm", "storm", 0, "Rain and thunder", "Pluie et tonnerre"),
    ("waves", "waves", 0, "Ocean waves", "Vagues"),
    ("stream", "stream", 0, "Forest stream", "Ruisseau"),
    ("wind", "wind", 1, "Wind", "Vent"),
    ("forest", "forest", 1, "Forest", "Forêt"),
    ("birds", "birds", 1, "Morning birds", "Oiseaux du matin"),
    ("crickets", "crickets", 1, "Summer night", "Nuit d’été"),
    ("fire", "fire", 1, "Campfire", "Feu de camp"),
    ("bowl", "bowl", 2, "Singing bowl", "Bol chantant"),
    ("drone", "drone", 2, "Warm drone", "Bourdon chaud"),
    ("whitenoise", "whitenoise", 2, "White noise", "Bruit blanc"),
    ("pinknoise", "pinknoise", 2, "Pink noise", "Bruit rose"),
    ("brownnoise", "brownnoise", 2, "Brown noise", "Bruit brun"),
]

# Background mixes for the players: folder name, English and French names, sounds premixed with gains.
MIXES = [
    ("rainyforest", "Rainy forest", "Forêt sous la pluie", [("rain", 0.8), ("forest", 0.6)]),
    ("seaside", "Seaside", "Bord de mer", [("waves", 0.9), ("wind", 0.35)]),
    ("summernight", "Summer night", "Nuit d'été", [("crickets", 0.8), ("stream", 0.45)]),
    ("fireside", "By the fire", "Au coin du feu", [("fire", 0.8), ("storm", 0.35)]),
    ("temple", "Temple", "Temple", [("bowl", 0.7), ("drone", 0.5), ("wind", 0.2)]),
]
MIX_MINUTES = range(0, 36)
