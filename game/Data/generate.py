#!/usr/bin/env python3
"""Writes the sample game's attribute sources: game/Data/v{1,2,3}/{language}/{Table}.json.

Deterministic (fixed seeds): running it again gives byte-identical files. Version 2 is version 1
with records added, changed and deleted, the table LoginRewardInfo dropped and the table
AchievementInfo added; version 3 is version 2 with one shop offer added (the 0.6.3.0 update's).
Records use the Protocol Buffers JSON form of the Att messages.
"""
import json
import os
import random

HERE = os.path.dirname(os.path.abspath(__file__))
LANGUAGES = ["enUS", "zhCN"]
EN_SYLLABLES = ["ar", "bel", "cor", "dra", "el", "fen", "gar", "hal", "is", "jor", "kal", "lum",
                "mor", "nyx", "or", "pyr", "quel", "rho", "sil", "tor", "ul", "vex", "wyr", "zan"]
ZH_CHARS = "火水土风光暗龙虎凤狼鹰剑盾弓枪星月日云雷冰霜炎影灵魂圣魔王骑士法师刺客守卫猎人"
EN_TITLES = ["Knight", "Mage", "Archer", "Dragon", "Golem", "Spirit", "Warden", "Hunter", "Oracle", "Titan"]
ZH_TITLES = ["骑士", "法师", "射手", "巨龙", "魔像", "精灵", "守望者", "猎手", "先知", "泰坦"]
RARITIES = ["RARITY_COMMON", "RARITY_RARE", "RARITY_EPIC", "RARITY_LEGENDARY"]
ELEMENTS = ["ELEMENT_NONE", "ELEMENT_FIRE", "ELEMENT_WATER", "ELEMENT_EARTH", "ELEMENT_AIR"]
TARGETS = ["SKILL_TARGET_ENEMY", "SKILL_TARGET_ALL_ENEMIES", "SKILL_TARGET_SELF", "SKILL_TARGET_ALLY"]


def name(rng, language, titles):
    if language == "enUS":
        word = "".join(rng.choice(EN_SYLLABLES) for _ in range(rng.randint(2, 3))).capitalize()
        return f"{word} the {rng.choice(titles)}"
    word = "".join(rng.choice(ZH_CHARS) for _ in range(rng.randint(2, 3)))
    return word + rng.choice(titles)


def lore(rng, language):
    if language == "enUS":
        words = [rng.choice(EN_SYLLABLES) + rng.choice(EN_SYLLABLES) for _ in range(450)]
        return " ".join(words).capitalize() + "."
    return "".join(rng.choice(ZH_CHARS) for _ in range(1000)) + "。"


def card(rng, language, card_id, skill_count):
    rarity = rng.choices(range(4), weights=[60, 25, 12, 3])[0]
    record = {
        "id": card_id,
        "name": name(rng, language, EN_TITLES if language == "enUS" else ZH_TITLES),
        "rarity": RARITIES[rarity],
        "element": rng.choice(ELEMENTS),
        "cost": rng.randint(1, 10),
        "attack": rng.randint(1, 12) + rarity * 2,
        "health": rng.randint(1, 15) + rarity * 3,
        "skillIds": sorted(rng.sample(range(1, skill_count + 1), rng.randint(0, 3))),
        "description": ("Deals damage to foes." if language == "enUS" else "对敌人造成伤害。") * rng.randint(1, 4),
    }
    if card_id % 120 == 7:
        record["lore"] = lore(rng, language)
    return record


def skill(rng, language, skill_id):
    return {
        "id": skill_id,
        "name": name(rng, language, ["Strike", "Blast", "Ward", "Heal", "Storm"] if language == "enUS" else ["击", "爆", "护", "疗", "暴"]),
        "target": rng.choice(TARGETS),
        "power": rng.randint(5, 200),
        "cooldownTurns": rng.randint(0, 5),
        "critRate": round(rng.random() * 0.5, 2),
        "description": "Hits hard." if language == "enUS" else "猛烈一击。",
    }


def shop_item(rng, language, item_id, card_count):
    card_id = rng.randint(1, card_count)
    return {
        "id": item_id,
        "name": (f"Pack #{item_id}" if language == "enUS" else f"卡包 {item_id} 号"),
        "cardId": card_id,
        "count": rng.choice([1, 1, 1, 5, 10]),
        "currency": rng.choice(["CURRENCY_GOLD", "CURRENCY_GEMS"]),
        "price": rng.randint(1, 100) * 10,
        "dailyLimit": rng.choice([0, 1, 3, 5]),
    }


def version1(language):
    rng = random.Random("v1-" + language)
    skills = [skill(rng, language, i) for i in range(1, 601)]
    cards = [card(rng, language, i, len(skills)) for i in range(1, 1201)]
    shop = [shop_item(rng, language, i, len(cards)) for i in range(1, 301)]
    rewards = [{"id": day, "cardId": rng.randint(1, 1200), "gold": day * 100} for day in range(1, 31)]
    return {"CardInfo": cards, "SkillInfo": skills, "ShopItemInfo": shop, "LoginRewardInfo": rewards}


def version2(language, v1):
    rng = random.Random("v2-" + language)
    cards = {r["id"]: dict(r) for r in v1["CardInfo"]}
    for card_id in rng.sample(sorted(cards), 40):
        del cards[card_id]
    for card_id in rng.sample(sorted(cards), 150):
        cards[card_id]["attack"] += 1
        cards[card_id]["health"] = max(1, cards[card_id]["health"] - 1)
    for card_id in range(1201, 1301):
        cards[card_id] = card(rng, language, card_id, 620)
    skills = {r["id"]: dict(r) for r in v1["SkillInfo"]}
    for skill_id in rng.sample(sorted(skills), 10):
        del skills[skill_id]
    for skill_id in rng.sample(sorted(skills), 50):
        skills[skill_id]["power"] += 5
    for skill_id in range(601, 621):
        skills[skill_id] = skill(rng, language, skill_id)
    shop = {r["id"]: dict(r) for r in v1["ShopItemInfo"]}
    for item_id in rng.sample(sorted(shop), 60):
        shop[item_id]["price"] = max(10, shop[item_id]["price"] - 10)
    achievements = [{
        "id": i,
        "name": (f"Collector {i}" if language == "enUS" else f"收藏家 {i}"),
        "description": (f"Own {i * 5} cards." if language == "enUS" else f"拥有 {i * 5} 张卡牌。"),
        "goal": i * 5,
        "rewardGems": 10 + i,
    } for i in range(1, 81)]
    return {
        "CardInfo": [cards[k] for k in sorted(cards)],
        "SkillInfo": [skills[k] for k in sorted(skills)],
        "ShopItemInfo": [shop[k] for k in sorted(shop)],
        "AchievementInfo": achievements,
    }


FESTIVAL_OFFER_ID = 301


def version3(language, v2):
    """The 0.6.3.0 update's data: version 2 and the festival pack its event banner advertises."""
    tables = {name: [dict(r) for r in records] for name, records in v2.items()}
    tables["ShopItemInfo"].append({
        "id": FESTIVAL_OFFER_ID,
        "name": "New Year Festival Pack" if language == "enUS" else "新春庆典卡包",
        "cardId": 1201,
        "count": 3,
        "currency": "CURRENCY_GOLD",
        "price": 300,
        "dailyLimit": 1,
    })
    return tables


def write(version, code, language, tables):
    folder = os.path.join(HERE, version)
    os.makedirs(os.path.join(folder, language), exist_ok=True)
    with open(os.path.join(folder, "version.json"), "w", encoding="utf-8") as f:
        f.write(json.dumps({"VersionCode": code, "Languages": LANGUAGES}) + "\n")
    for table, records in tables.items():
        lines = ",\n".join("  " + json.dumps(r, ensure_ascii=False, separators=(", ", ": ")) for r in records)
        with open(os.path.join(folder, language, table + ".json"), "w", encoding="utf-8") as f:
            f.write("[\n" + lines + "\n]\n")


for lang in LANGUAGES:
    first = version1(lang)
    write("v1", 1, lang, first)
    second = version2(lang, first)
    write("v2", 2, lang, second)
    write("v3", 3, lang, version3(lang, second))
