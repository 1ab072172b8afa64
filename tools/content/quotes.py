"""Quote pictures: the term "ShareLevelUp" gives the prefix per language, "ShareLevelUpNumber" the count."""
PREFIX = {"en": "quote_en_", "fr": "quote_fr_"}
QUOTES = [
    ("Breathe in calm.\nBreathe out tension.", "Inspirez le calme.\nExpirez les tensions."),
    ("Wherever you are,\nbe all there.", "Où que vous soyez,\nsoyez-y tout entier."),
    ("You are the sky.\nEverything else\nis just the weather.", "Vous êtes le ciel.\nTout le reste\nn’est que la météo."),
    ("Slow down.\nThis moment is enough.", "Ralentissez.\nCet instant suffit."),
    ("Rest is not a reward.\nIt is a need.", "Le repos n’est pas\nune récompense.\nC’est un besoin."),
    ("Small steps,\nevery day.", "De petits pas,\nchaque jour."),
]
